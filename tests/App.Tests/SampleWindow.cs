using Engine.Raylib;
using Engine.Scene;
using Kavrogame;
using TestSupport;

namespace App.Tests;

/// <summary>
/// A sample-window test's world and its real window. The test opens the window itself, inside the display lock that
/// the class attribute holds around each test (a window the constructor opened would stand on the display beside
/// another project's window test). Disposal ends the scripts, then the window, then the world.
/// </summary>
internal sealed class SampleWindow(string title) : IDisposable
{
    private RaylibWindow? _opened;

    public TestWorld T { get; } = new();

    public RaylibWindow Window => _opened ?? throw new InvalidOperationException("open the window first");

    public void Open()
    {
        _opened = new RaylibWindow(title, 1280, SampleWindowDriver.WindowHeight, resizable: false);
        T.World.Loop.Backend = _opened;
    }

    /// <summary>The world's <see cref="LuaManager"/>, started over the sample's scripts.</summary>
    public LuaManager StartScripts()
    {
        var lua = LuaManager.Instance;
        SampleWindowDriver.UseSampleScripts(lua);
        lua.OnInit();
        return lua;
    }

    /// <summary>Clicks <paramref name="target"/> with the mouse and steps frames until <paramref name="done"/> holds or ten seconds pass.</summary>
    public void Click(RectTransform target, Func<bool> done) => SampleWindowDriver.Click(Window, T, target, done);

    public void Dispose()
    {
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        _opened?.Dispose();
        T.Dispose();
    }
}
