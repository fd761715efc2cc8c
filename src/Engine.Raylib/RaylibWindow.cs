using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Raylib_cs;
using EngineColor = Engine.Assets.Color;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A desktop window drawn with raylib: the frame loop's backend. It feeds the window's size, pointer, wheel and
/// keys into the world at the start of each frame and draws the world's canvases at its end. raylib keeps one
/// window per process and its GL context on the thread that opened it, so there is at most one open window and
/// every member except <see cref="HasDisplay"/> must be called on that thread. Frame pacing is the frame loop's.
/// </summary>
/// <example>
/// <code>
/// using var window = new RaylibWindow("Game", 1280, 720);
/// world.Loop.Backend = window;
/// world.Loop.Run();
/// </code>
/// </example>
public sealed unsafe partial class RaylibWindow : IFrameBackend, IDisposable
{
    private static readonly string[] s_graphicsLibraries = ["libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0", "libX11.so.6"];
    private static RaylibWindow? s_open;
    private static bool s_pinned;
    // After a refused InitWindow raylib's GL loader is left half set up: a second InitWindow in the same
    // process calls a null GL entry point (rlglInit -> rlLoadTexture) and takes the process down.
    private static bool s_refused;

    private readonly int _threadId;
    private readonly UiRenderer _renderer = new();
    private readonly Dictionary<Key, (bool Tapped, bool Down)> _keys = [];
    private World? _lastWorld;
    private bool _closeRequested;
    private bool _disposed;
    private long _frames;

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> where there is no display.</summary>
    public RaylibWindow(string title, int width, int height, bool resizable = true)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (s_open is not null) throw new InvalidOperationException("a window is already open; raylib keeps one window per process");
        if (s_refused) throw new DisplayUnavailableException("an earlier window could not be opened in this process, and raylib cannot open one after that");
        if (DisplayProbe.Problem() is { } problem) throw new DisplayUnavailableException(problem);

        PinGraphicsLibraries();
        RaylibLog.Install();
        // Keep running while minimised: the loop, not the window, decides when to stop.
        Rl.SetConfigFlags(ConfigFlags.AlwaysRunWindow | (resizable ? ConfigFlags.ResizableWindow : 0));
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
        {
            s_refused = true;
            throw new DisplayUnavailableException("the window could not be opened; the log says why");
        }
        // Escape belongs to the game (back buttons), not to raylib's built-in quit key.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(0);
        _threadId = Environment.CurrentManagedThreadId;
        s_open = this;
        Title = title;
    }

    /// <summary>True when a window can be opened here; false on headless machines. Safe on any thread.</summary>
    public static bool HasDisplay() => DisplayProbe.Problem() is null;

    public string Title { get; }

    /// <summary>Filled before each frame is drawn.</summary>
    public EngineColor ClearColor { get; set; } = EngineColor.Black;

    public int Width { get { CheckThread(); return Rl.GetScreenWidth(); } }

    public int Height { get { CheckThread(); return Rl.GetScreenHeight(); } }

    /// <summary>
    /// Replaces the mouse reading of <see cref="PollInput"/> when set: returns the pointer in window pixels
    /// (y down, as the window reports it) and whether the left button is down. Keeps the window's own
    /// input path (flip, button, hit testing) under test where no real pointer can be moved.
    /// </summary>
    public Func<(Vector2 Position, bool LeftDown)>? MouseOverride { get; set; }

    public bool CloseRequested => _disposed || _closeRequested;

    /// <summary>GPU textures held for engine textures (for diagnostics and tests).</summary>
    public int UploadedTextureCount => _renderer.UploadedTextureCount;

    /// <summary>Fonts whose glyph atlases the window holds (for diagnostics).</summary>
    public int LoadedFontCount => _renderer.LoadedFontCount;

    public void PollInput(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        CheckThread();
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        var app = world.App;
        FollowRequestedResolution(app);
        (app.ScreenWidth, app.ScreenHeight) = _target is { } target ? (target.Texture.Width, target.Texture.Height) : (width, height);
        app.GraphicsDeviceName = GraphicsDeviceName;
        var dpiScale = Rl.GetWindowScaleDPI();
        if (dpiScale.X > 0) app.Dpi = 96f * dpiScale.X;
        app.SetFocus(world, Rl.IsWindowFocused());
        app.SetPaused(world, Rl.IsWindowMinimized());
        _closeRequested |= Rl.WindowShouldClose();

        var input = world.Input;
        var (mouse, leftDown) = MouseOverride?.Invoke() ?? (Rl.GetMousePosition(), Rl.IsMouseButtonDown(MouseButton.Left));
        input.PointerPosition = WindowToScreen(mouse, width, height);
        input.PointerDown = leftDown;
        input.ScrollDelta = Rl.GetMouseWheelMoveV();
        PollKeys(input);
    }

    public void Render(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        CheckThread();
        Rl.BeginDrawing();
        DrawFrame(world);
        Rl.EndDrawing();
        _lastWorld = world;
        _closeRequested |= Rl.WindowShouldClose();
        if (++_frames % 120 == 0) _renderer.Sweep();
    }

    /// <summary>
    /// Writes a PNG of the frame to <paramref name="path"/> (made absolute; folders are created). The last
    /// rendered world's canvases are drawn again as they stand now, without showing them, and read back, so
    /// call it between frames or from a frame's update. False (with a warning logged) when the file cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        CheckThread();
        var full = Path.GetFullPath(path);
        DrawFrame(_lastWorld is { IsDisposed: false } world ? world : null);
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            byte[] png;
            var size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                var data = Rl.ExportImageToMemory(image, (sbyte*)type, &size);
                if (data is null || size <= 0)
                {
                    Log.Warning($"screenshot {full} could not be encoded");
                    return false;
                }
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Rl.MemFree(data);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot {full} could not be written: {e.Message}");
            return false;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>The system clipboard's text; empty when it holds none.</summary>
    public string GetClipboardText()
    {
        CheckThread();
        var text = Rl.GetClipboardText();
        return text is null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    public void SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckThread();
        Rl.SetClipboardText(text);
    }

    /// <summary>Frees the GPU copies and closes the window; on the window's thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        _disposed = true;
        _renderer.Dispose();
        UnloadTarget();
        Rl.CloseWindow();
        _lastWorld = null;
        if (ReferenceEquals(s_open, this)) s_open = null;
    }

    // Closing a window unloads the GL libraries; raylib keeps pointers into them, and a second window then
    // calls into unmapped memory when they come back elsewhere. Holding them loaded keeps every address valid.
    private static void PinGraphicsLibraries()
    {
        if (s_pinned || !OperatingSystem.IsLinux()) return;
        s_pinned = true;
        foreach (var name in s_graphicsLibraries) NativeLibrary.TryLoad(name, out _);
    }

    private void DrawFrame(World? world)
    {
        var c = ClearColor.ToColor32();
        var clear = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        if (_target is { } target)
        {
            DrawThroughTarget(world, target, clear);
            return;
        }
        Rl.ClearBackground(clear);
        if (world is not null) _renderer.Draw(world, Rl.GetScreenHeight());
    }

    private void PollKeys(InputState input)
    {
        // Keys pressed and released between two polls never read as down; raylib's pressed queue still has them.
        var tapped = new HashSet<int>();
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed()) tapped.Add(k);
        _keys.Clear();
        foreach (var (native, key) in RaylibKeyMap.Keys)
        {
            _keys.TryGetValue(key, out var state);
            _keys[key] = (state.Tapped || tapped.Contains((int)native), state.Down || Rl.IsKeyDown(native));
        }
        foreach (var (key, (wasTapped, down)) in _keys)
        {
            if (wasTapped || down) input.SetKey(key, true);
            if (!down) input.SetKey(key, false);
        }
    }

    private void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("the window is used from a thread other than the one that opened it");
    }
}
