/*
 * Checks that mouse, keyboard and window size travel from a real window into the engine's world
 * and UI. Two tests send real input through xdotool; another sets the mouse reading directly, to
 * follow the same route without it. Input is handled as the harness steps, so each test must step
 * after changing anything.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Scene;
using Engine.UI;

using TestSupport;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
[ExclusiveDisplay]
public sealed class InputTests
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    /// <summary>A button at the top left (x 20..120, y 20..70 counted from the top) and its mirror image at the bottom left.</summary>
    private static (Func<int> Clicks, Func<int> MirrorClicks) AddButtons(WindowHarness h)
    {
        var clicks = 0;
        var mirrorClicks = 0;
        SceneObject Add(string name, Vector2 anchor, Vector2 position, Action onClick)
        {
            // World y counts up from the bottom. In a window 240 high, Top covers y 170 to 220 and
            // Bottom 20 to 70. A mouse 45 from the top is at world y 195 and hits Top; without the
            // flip, 45 would hit Bottom, which the mirror counter reveals.
            var obj = h.AddRect(name, anchor, position, new Vector2(100, 50));
            obj.AddComponent<Image>().Color = Color.Blue;
            obj.AddComponent<Button>().OnClick.AddListener(onClick);
            return obj;
        }
        Add("Top", new Vector2(0, 1), new Vector2(20, -20), () => clicks++);
        Add("Bottom", new Vector2(0, 0), new Vector2(20, 20), () => mirrorClicks++);
        return (() => clicks, () => mirrorClicks);
    }

    /// <summary>
    /// Running out of time does not fail here; it returns, and the caller's assertions report what
    /// is missing.
    /// </summary>
    private static void StepUntil(WindowHarness h, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < s_patience)
        {
            h.Step(1);
            Thread.Sleep(5);
        }
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_real_mouse_click_reaches_the_button_under_it()
    {
        using var h = new WindowHarness(320, 240);
        var (clicks, mirrorClicks) = AddButtons(h);
        h.Step(2);
        Xdotool.Click(h.Title, 70, 45, h.World, () => h.Step(1));
        StepUntil(h, () => clicks() > 0);

        Assert.Equal(1, clicks());
        Assert.Equal(0, mirrorClicks());
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_real_key_tap_is_seen_and_escape_does_not_close_the_window()
    {
        using var h = new WindowHarness(200, 100);
        var seen = new List<Key>();
        // Collects over all steps, because Escape may be pressed in an earlier step than F12.
        h.World.Input.AddConsumer(w => seen.AddRange(w.Input.Pressed));
        h.Step(2);
        var window = Xdotool.FindWindow(h.Title);

        // The keys go out in order after the window has the focus, so once F12 is seen, Escape has
        // had its turn as well.
        using var xdotool = Xdotool.Start("mousemove", "--window", window, "50", "50", "windowfocus", window, "key", "Escape", "key", "F12");
        StepUntil(h, () => seen.Contains(Key.F12));
        xdotool.WaitForExit(5000);

        Assert.Contains(Key.Escape, seen);
        Assert.Contains(Key.F12, seen);
        // Raylib by default takes Escape as the key that closes the window; here it must arrive as
        // an ordinary key.
        Assert.False(h.Window.CloseRequested);
        Assert.False(h.World.Input.IsHeld(Key.Escape));
    }

    [WindowFact]
    public void The_mouse_reading_seam_goes_through_the_same_flip_and_hit_test()
    {
        using var h = new WindowHarness(320, 240);
        var (clicks, mirrorClicks) = AddButtons(h);
        var mouse = (Position: new Vector2(70, 45), LeftDown: false);
        // The lambda captures the variable, not its value, so each later change to it is seen at
        // the next step.
        h.Window.MouseOverride = () => mouse;
        // One step with the button up, so that the next one sees it go down.
        h.Step(1);

        mouse.LeftDown = true;
        h.Step(1);
        Assert.Equal(new Vector2(70, 240 - 45), h.World.Input.PointerPosition);
        Assert.True(h.World.Input.PointerDown);
        mouse.LeftDown = false;
        h.Step(1);

        // Counted once after press and release over the same button.
        Assert.Equal(1, clicks());
        Assert.Equal(0, mirrorClicks());
    }

    [WindowFact]
    public void The_window_size_reaches_the_world_and_its_canvases()
    {
        using var h = new WindowHarness(300, 200);
        h.Step(1);

        Assert.Equal((300, 200), (h.World.App.ScreenWidth, h.World.App.ScreenHeight));
        // The canvas is as large as the window, with no scaling between them.
        Assert.Equal(new Vector2(300, 200), h.Canvas.RectTransform!.Size);
        Assert.True(h.World.App.Dpi > 0);
    }
}
