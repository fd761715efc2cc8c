/*
 * Checks the window outside of drawing: opening without a display, the limits to one window and
 * one thread, the clipboard, and a screenshot that cannot be saved. The headless cases change
 * environment variables and open no window, while the others work on a WindowHarness of their own.
 */
using Engine.Diagnostics;

using TestSupport;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
[ExclusiveDisplay]
public sealed class WindowTests
{
    /// <summary>
    /// Each row holds a label, the values for DISPLAY and WAYLAND_DISPLAY, and a piece of the
    /// expected message. A null removes the variable.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Headless => new()
    {
        { "nothing set", null, null, "DISPLAY is not set" },
        { "wayland only", null, "wayland-0", "needs X11" },
        { "unreachable server", ":87", null, "cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(Headless))]
    public void Without_a_display_opening_fails_cleanly_instead_of_crashing(string name, string? display, string? wayland, string reason)
    {
        _ = name;
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block; otherwise later tests that open a window would find no
        // display.
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        var oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);

            Assert.False(RaylibWindow.HasDisplay());
            var e = Assert.Throws<DisplayUnavailableException>(() => new RaylibWindow("headless", 100, 100));
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    [WindowFact]
    public void Only_one_window_is_open_at_a_time_and_only_its_thread_may_use_it()
    {
        using var h = new WindowHarness(100, 100);

        Assert.Throws<InvalidOperationException>(() => new RaylibWindow("second", 100, 100));
        Exception? fromWorker = null;
        // An exception that escaped a thread would end the process, so it is recorded and checked
        // on the test's thread. Join comes first so that the result is there to read.
        var worker = new Thread(() => fromWorker = Record.Exception(() => h.Window.Width));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(fromWorker);
        // The refused window and the refused thread leave the first window usable from its own
        // thread.
        Assert.Equal(100, h.Window.Width);
    }

    [WindowFact]
    public void Clipboard_text_round_trips_including_non_ascii()
    {
        using var h = new WindowHarness(100, 100);

        h.Window.SetClipboardText("héllo ✓ 42");

        Assert.Equal("héllo ✓ 42", h.Window.GetClipboardText());
    }

    [WindowFact]
    public void A_screenshot_to_an_unwritable_place_fails_as_a_value()
    {
        using var h = new WindowHarness(100, 100);
        h.Step(1);
        // A path below an ordinary file can never be created, so saving fails whatever rights the
        // test runs with.
        var blocker = Path.Combine(Path.GetTempPath(), $"engine-raylib-blocker-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "a file where a folder should be");
        try
        {
            Assert.False(h.Window.SaveScreenshot(Path.Combine(blocker, "shot.png")));
            // The cause goes to the log as a warning, since the caller gets only false.
            Assert.Contains(RecordingLogSink.Instance.Lines, l => l.StartsWith($"{LogType.Warning}: screenshot", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
