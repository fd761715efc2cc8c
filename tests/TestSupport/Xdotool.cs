using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs xdotool, which moves the X server's real pointer and presses its real keys.</summary>
public static class Xdotool
{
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
}
