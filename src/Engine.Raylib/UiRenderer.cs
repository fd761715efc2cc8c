using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Raylib_cs;
using EngineFont = Engine.Assets.Font;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the root canvases of a world into the current raylib frame. World space is screen pixels with y up;
/// raylib's screen has y down, so every point is flipped against the screen height.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    // Indices per batch chunk: a multiple of three that stays well inside rlgl's default vertex buffer.
    private const int ChunkIndices = 3 * 1024;
    private static readonly object s_unreadableFont = new();

    private readonly TextureUploads _textures = new();
    // The fonts drawn so far, with the engine font each belongs to, so destroyed fonts can give back their atlases.
    private readonly Dictionary<RaylibFont, EngineFont> _fonts = [];
    // The per-graphic draw, made once with the screen height in a field: a lambda in Draw would be a new closure
    // every frame. Each graphic is guarded, so one that fails to draw is logged and the rest still draw.
    private readonly Action<Graphic> _drawGraphic;
    private readonly Action<Graphic> _drawGuarded;
    private int _screenHeight;

    public UiRenderer()
    {
        _drawGraphic = DrawGraphic;
        _drawGuarded = graphic => Guard.Run(_drawGraphic, graphic);
    }

    public int UploadedTextureCount => _textures.Count;

    public int LoadedFontCount => _fonts.Count;

    public void Draw(World world, int screenHeight)
    {
        // Drawing starts no UI system: a world without canvases has nothing to draw.
        if (world.Services.Find<UISystem>() is not { } ui) return;
        // Engine meshes wind either way (the y flip alone reverses them); culling applies when the batch is
        // flushed, so it stays off until the batch has been drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _screenHeight = screenHeight;
        foreach (var canvas in ui.RootCanvases) UISystem.ForEachGraphic(canvas, _drawGuarded);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawGraphic(Graphic graphic)
    {
        if (graphic is Text text) DrawText(text, _screenHeight);
        else DrawMesh(graphic, _screenHeight);
    }

    public void Sweep()
    {
        _textures.Sweep();
        foreach (var (loaded, font) in _fonts.ToArray())
        {
            if (!font.IsDestroyed) continue;
            loaded.ReleaseAtlases();
            _fonts.Remove(loaded);
            font.BackendHandle = null;
        }
    }

    /// <summary>Gives a font raylib-backed metrics, so text laid out from then on measures as it draws.</summary>
    public RaylibFont? Prepare(EngineFont font)
    {
        if (font.BackendHandle is RaylibFont loaded) return loaded;
        if (ReferenceEquals(font.BackendHandle, s_unreadableFont)) return null;
        var created = RaylibFont.TryLoad(font.Data, font.Name);
        if (created is null)
        {
            Log.Warning($"font \"{font.Name}\" could not be read; its text is drawn in the default font");
            font.BackendHandle = s_unreadableFont;
            return null;
        }
        font.BackendHandle = created;
        font.Metrics = created;
        return created;
    }

    public void Dispose()
    {
        foreach (var font in _fonts.Keys) font.ReleaseAtlases();
        _fonts.Clear();
        _textures.Dispose();
    }

    private void DrawMesh(Graphic graphic, int screenHeight)
    {
        var mesh = graphic.GetMesh();
        var indices = mesh.Indices;
        if (indices.Count < 3) return;
        var vertices = mesh.Vertices;
        var alpha = graphic.InheritedAlpha();
        if (alpha <= 0) return;
        var matrix = graphic.Transform.LocalToWorldMatrix;
        var texture = graphic.MainTexture is { } t && !t.IsDestroyed ? _textures.Get(t) : Rlgl.GetTextureIdDefault();

        var count = indices.Count - indices.Count % 3;
        for (var start = 0; start < count; start += ChunkIndices)
        {
            var end = Math.Min(count, start + ChunkIndices);
            Rlgl.CheckRenderBatchLimit(end - start);
            // rlgl's Begin resets the draw call's texture when the mode changes, and a texture set after Begin
            // may open a draw call of a stale mode: set it on both sides.
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (var i = start; i < end; i++)
            {
                var v = vertices[indices[i]];
                var p = Vector3.Transform(v.Position, matrix);
                var c = v.Color;
                Rlgl.Color4ub(c.R, c.G, c.B, (byte)MathF.Round(c.A * alpha));
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(p.X, screenHeight - p.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawText(Text text, int screenHeight)
    {
        if (text.Value.Length == 0) return;
        var alpha = text.InheritedAlpha();
        if (alpha <= 0) return;
        var font = text.Font is { } f ? Prepare(f) : null;
        if (font is not null) _fonts.TryAdd(font, text.Font!);

        var layout = text.GetLayout();
        var matrix = text.Transform.LocalToWorldMatrix;
        // Text is drawn upright: only the transform's position and vertical scale apply to it.
        var scale = MathF.Sqrt(matrix.M21 * matrix.M21 + matrix.M22 * matrix.M22);
        var size = layout.FontSize * scale;
        if (size < 1) return;
        var c = text.Color.ToColor32();
        var color = new RlColor(c.R, c.G, c.B, (byte)MathF.Round(c.A * alpha));
        // The glyph box (one font size tall) sits in the middle of its line.
        var inset = (text.Metrics.LineHeight(layout.FontSize) - layout.FontSize) / 2;

        foreach (var line in layout.Lines)
        {
            if (line.Text.Length == 0) continue;
            var p = Vector3.Transform(new Vector3(line.TopLeft.X, line.TopLeft.Y - inset, 0), matrix);
            var topLeft = new Vector2(p.X, screenHeight - p.Y);
            if (font is not null) font.Draw(line.Text, topLeft, size, color);
            else Raylib_cs.Raylib.DrawTextEx(Raylib_cs.Raylib.GetFontDefault(), line.Text, topLeft, size, size / 10, color);
        }
    }
}
