using Engine.Raylib;
using Engine.Scene;
using Settings;
using Sdk.DebugConsole;
using StbImageSharp;
using TestSupport;

namespace App.Tests;

/// <summary>The App in a real window under the display; one window per process and per display, so these run one at a time.</summary>
[ExclusiveDisplay]
[Collection(ProcessStateCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("app-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_app_draws_the_boot_scene_into_its_screenshot()
    {
        var shot = Path.Combine(_dir, "boot.png");
        // Half a second: the loading screen stays at least the one-second end wait of its first fill.
        var result = AppRunTests.RunApp(["--frames", "30", "--screenshot", shot, "--data-dir", _dir], _ => { });
        Assert.True(result.Code == 0, result.Error);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3 * 97) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: the frame looks blank");
        // The coin of the loading screen sits above the centre: a warm yellow, red above blue (a point of its face
        // between the star and the rim, wherever the logo is on its way up or down).
        var (r, g, b) = Pixel(image, 690, 300);
        Assert.True(r > 150 && g > 100 && b < 120, $"expected the gold logo at the centre, got ({r}, {g}, {b})");
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_mouse_click_on_the_maintenance_button_hides_the_window()
    {
        using var t = new TestWorld();
        using var window = new RaylibWindow("maintenance-click-test", 1280, 720, resizable: false);
        t.World.Loop.Backend = window;
        DebugConsole.Clear();
        var scene = BootScene.Build(Offline.Settings(), font: null);
        scene.Entry.ShowServerFixWindow("Back soon");
        t.Step(3);
        Assert.True(scene.MaintenanceWindow.ActiveInHierarchy);

        var button = (RectTransform)scene.MaintenanceWindow.Transform.Find("Box/Button")!;
        SampleWindowDriver.Click(window, t, button, () => !scene.MaintenanceWindow.ActiveInHierarchy);
        Assert.False(scene.MaintenanceWindow.ActiveInHierarchy);
    }

    internal static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
