using System.Diagnostics;
using Engine.Core;

namespace TestSupport;

/// <summary>Runs xdotool, which moves the X server's real pointer and presses its real keys.</summary>
public static class Xdotool
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    public static bool IsInstalled { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>Starts xdotool with <paramref name="args"/> without waiting for it.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
    }

    /// <summary>The X window id of the window titled <paramref name="title"/>.</summary>
    public static string FindWindow(string title)
    {
        using var p = Start("search", "--sync", "--limit", "1", "--name", title);
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool found no window named {title}");
        }
        var id = p.StandardOutput.ReadToEnd().Trim();
        if (id.Length == 0) throw new InvalidOperationException($"xdotool found no window named {title}: {p.StandardError.ReadToEnd()}");
        return id;
    }

    /// <summary>
    /// Clicks the real left button at window pixel (<paramref name="x"/>, <paramref name="y"/>, counted from the
    /// top left) of the window titled <paramref name="title"/>, which <paramref name="world"/> polls: presses,
    /// steps frames until the world has seen the button down, then releases. The window samples the button once per
    /// frame, so a press and a release that both fell inside one slow frame would never reach the UI.
    /// </summary>
    public static void Click(string title, int x, int y, World world, Action step)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(step);
        var id = FindWindow(title);
        Run("mousemove", "--window", id, x.ToString(), y.ToString(), "mousedown", "1");
        try
        {
            var clock = Stopwatch.StartNew();
            while (!world.Input.PointerDown && clock.Elapsed < s_patience)
            {
                step();
                Thread.Sleep(5);
            }
            if (!world.Input.PointerDown) throw new TimeoutException($"the window {title} never saw the button go down");
        }
        finally
        {
            Run("mouseup", "1");
        }
    }

    private static void Run(params string[] args)
    {
        using var p = Start(args);
        if (p.WaitForExit((int)s_patience.TotalMilliseconds)) return;
        p.Kill();
        throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
    }
}
