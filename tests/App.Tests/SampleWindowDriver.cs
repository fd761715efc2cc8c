using System.Diagnostics;
using System.Numerics;
using System.Text;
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

    /// <summary>Starts a mouse click on the centre of <paramref name="target"/> in the window; the caller steps frames, then waits for the process.</summary>
    public static Process MouseClick(RaylibWindow window, RectTransform target)
    {
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var id = Xdotool.FindWindow(window.Title);
        // Window pixels grow downward; the UI's y grows upward.
        return Xdotool.Start("mousemove", "--window", id, ((int)centre.X).ToString(), ((int)(WindowHeight - centre.Y)).ToString(),
            "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }
}
