using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using StbImageSharp;

using TestSupport;

namespace Engine.Raylib.Tests;

/// <summary>A world drawn into a real window, with one root canvas to build under.</summary>
internal sealed class WindowHarness : IDisposable
{
    public const string FontPath = TestSupport.WindowFactAttribute.FontPath;

    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "engine-raylib-tests", Guid.NewGuid().ToString("N"));

    public WindowHarness(int width = 320, int height = 240, string? title = null)
    {
        World = new World(new WorldOptions { PersistentDataPath = _dataPath, Clock = new ManualClock() });
        Title = title ?? $"engine-raylib-test-{Guid.NewGuid():N}";
        _ = RecordingLogSink.Instance;
        try { Window = new RaylibWindow(Title, width, height, resizable: false); }
        catch (DisplayUnavailableException e)
        {
            World.Dispose();
            throw new InvalidOperationException($"{e.Message}\n{string.Join("\n", RecordingLogSink.Instance.Lines)}", e);
        }
        World.Loop.Backend = Window;
        Canvas = SceneObject.CreateUI("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public World World { get; }
    public RaylibWindow Window { get; }
    public SceneObject Canvas { get; }
    public string Title { get; }

    public static bool HasFont => File.Exists(FontPath);

    /// <summary>Adds a rectangle placed by one anchor point (0..1 of the screen, y up) with the same pivot.</summary>
    public SceneObject AddRect(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var obj = SceneObject.CreateUI(name, parent ?? Canvas.Transform);
        var rect = obj.RectTransform!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    public void Step(int frames = 3)
    {
        for (var i = 0; i < frames; i++) World.Loop.Step();
    }

    /// <summary>Saves a screenshot under the test output folder and decodes it (rows top to bottom).</summary>
    public Shot Screenshot(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        Assert.True(Window.SaveScreenshot(path));
        return new Shot(path, ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));
    }

    public void Dispose()
    {
        Window.Dispose();
        World.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A decoded screenshot; pixel rows run top to bottom as on screen.</summary>
internal sealed record Shot(string Path, ImageResult Image)
{
    public Color32 At(int x, int yFromTop)
    {
        var i = (yFromTop * Image.Width + x) * 4;
        return new Color32(Image.Data[i], Image.Data[i + 1], Image.Data[i + 2], Image.Data[i + 3]);
    }

    /// <summary>Bounds (left, top, right, bottom, inclusive) of pixels brighter than <paramref name="threshold"/> in a region.</summary>
    public (int Left, int Top, int Right, int Bottom)? BrightBounds(int x0, int y0, int x1, int y1, int threshold = 128)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = At(x, y);
            if ((c.R + c.G + c.B) / 3 <= threshold) continue;
            left = Math.Min(left, x); right = Math.Max(right, x);
            top = Math.Min(top, y); bottom = Math.Max(bottom, y);
        }
        return right < 0 ? null : (left, top, right, bottom);
    }

    public int DistinctColors(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<Color32>();
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++) set.Add(At(x, y));
        return set.Count;
    }
}
