using System.Numerics;
using Engine.Diagnostics;
using Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

// A resolution the game asked for (ApplicationServices.SetResolution) is drawn into a render target of that
// size, shown scaled to fit the window with its aspect ratio kept; the world then sees the target as its screen.
public sealed unsafe partial class RaylibWindow
{
    private RenderTexture2D? _target;
    private ScreenResolution? _refusedResolution;
    private string? _graphicsDeviceName;

    /// <summary>The GPU's name as the GL driver reports it (the renderer string).</summary>
    public string GraphicsDeviceName
    {
        get
        {
            CheckThread();
            return _graphicsDeviceName ??= GlRenderer.Read();
        }
    }

    /// <summary>The size of the render target the world is drawn into; null while it is drawn straight into the window.</summary>
    public (int Width, int Height)? RenderTargetSize => _target is { } t ? (t.Texture.Width, t.Texture.Height) : null;

    private void FollowRequestedResolution(ApplicationServices app)
    {
        var requested = app.RequestedResolution;
        if (_target is { } current && requested is { } wanted && current.Texture.Width == wanted.Width && current.Texture.Height == wanted.Height)
            return;
        UnloadTarget();
        if (requested is not { } size || size == _refusedResolution) return;
        var created = Rl.LoadRenderTexture(size.Width, size.Height);
        if (created.Id == 0)
        {
            // Asked once per resolution: the window keeps drawing at its own size rather than failing every frame.
            Log.Warning($"a {size.Width}x{size.Height} render target could not be made; drawing at the window's size");
            _refusedResolution = size;
            return;
        }
        Rl.SetTextureFilter(created.Texture, TextureFilter.Bilinear);
        _target = created;
    }

    private void UnloadTarget()
    {
        if (_target is not { } target) return;
        Rl.UnloadRenderTexture(target);
        _target = null;
    }

    /// <summary>Where the target lies in the window: as large as fits, centred.</summary>
    private static Rectangle TargetView(int windowWidth, int windowHeight, RenderTexture2D target)
    {
        float width = target.Texture.Width, height = target.Texture.Height;
        var scale = MathF.Min(windowWidth / width, windowHeight / height);
        var (w, h) = (width * scale, height * scale);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (y down) as a screen point of the world (y up), through the target when there is one.</summary>
    private Vector2 WindowToScreen(Vector2 point, int windowWidth, int windowHeight)
    {
        if (_target is not { } target) return new Vector2(point.X, windowHeight - point.Y);
        var view = TargetView(windowWidth, windowHeight, target);
        if (view.Width <= 0 || view.Height <= 0) return Vector2.Zero;
        var x = (point.X - view.X) * target.Texture.Width / view.Width;
        var yDown = (point.Y - view.Y) * target.Texture.Height / view.Height;
        return new Vector2(x, target.Texture.Height - yDown);
    }

    private void DrawThroughTarget(Core.World? world, RenderTexture2D target, Raylib_cs.Color clear)
    {
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(clear);
        if (world is not null) _renderer.Draw(world, target.Texture.Height);
        Rl.EndTextureMode();

        Rl.ClearBackground(clear);
        var view = TargetView(Rl.GetScreenWidth(), Rl.GetScreenHeight(), target);
        // The target's alpha is what blending left behind, not coverage: copy its colours as they are. GL textures
        // run bottom up, hence the negative source height.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), view, Vector2.Zero, 0,
            Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
