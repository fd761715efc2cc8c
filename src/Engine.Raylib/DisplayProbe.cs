using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Finds out whether a window can be opened. raylib takes the whole process down when it has no display,
/// so this must answer before it is asked for a window. The bundled raylib speaks X11 only.
/// </summary>
internal static partial class DisplayProbe
{
    // Xlib fails now and then when several threads open displays at once.
    private static readonly object s_lock = new();

    public static string? Problem()
    {
        lock (s_lock)
        {
            // An X server under load (Xvfb in particular) refuses the odd connection; a few refusals in a row are the answer.
            var problem = Probe();
            for (var attempt = 1; attempt < 5 && problem is not null && problem.Contains("cannot be reached", StringComparison.Ordinal); attempt++)
            {
                Thread.Sleep(100 * attempt);
                problem = Probe();
            }
            return problem;
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run under a desktop session or xvfb-run)"
                : "no X display: only WAYLAND_DISPLAY is set, and the window backend needs X11 (XWayland sets DISPLAY)";
        }
        try
        {
            // Opens the display DISPLAY names, as the window will.
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"no display: the X server at DISPLAY={display} cannot be reached";
            _ = XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display: libX11 is not installed ({e.Message})";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
