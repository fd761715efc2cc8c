using Engine.Raylib;
using Engine.Scene;
using Kavrogame;
using TestSupport;

namespace App.Tests;

/// <summary>What the sample-window tests share: the sample's scripts from the repository, and a mouse click on a UI rectangle.</summary>
internal static class SampleWindowDriver
{
    /// <summary>The test windows' height in pixels.</summary>
    public const int WindowHeight = 720;

    /// <summary>Makes <paramref name="lua"/> read the sample game's scripts from the repository.</summary>
    public static void UseSampleScripts(LuaManager lua) => lua.customLoader = SampleScripts.Loader();

    /// <summary>
    /// Clicks the centre of <paramref name="target"/> with the real mouse, then steps frames until
    /// <paramref name="done"/> holds or ten seconds pass.
    /// </summary>
    public static void Click(RaylibWindow window, TestWorld t, RectTransform target, Func<bool> done)
    {
        var centre = UiPointer.Centre(target);
        // Window pixels grow downward; the UI's y grows upward.
        Xdotool.Click(window.Title, (int)centre.X, (int)(WindowHeight - centre.Y), t.World, () => t.Step());
        t.StepUntil(done);
    }
}
