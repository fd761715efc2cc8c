/*
 * Checks, with two test worlds alive at once, that UI state stays with the world it was made in;
 * creating a TestWorld makes it current, so the order of the constructors decides where a canvas
 * or listener goes.
 */
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>Each world keeps its own UI system: canvases and canvas-render listeners never cross worlds.</summary>
public sealed class UISystemWorldTests
{
    [Fact]
    public void A_canvas_destroyed_while_another_world_is_current_leaves_its_own_ui_system()
    {
        using var first = new TestWorld();
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var firstUi = UISystem.Of(first.World);
        Assert.Contains(canvas, firstUi.RootCanvases);

        using var second = new TestWorld();
        Assert.Same(second.World, World.Current);
        // The canvas is destroyed while second is current, so its removal has to go by its own
        // world.
        first.World.Scene.Clear();

        Assert.DoesNotContain(canvas, firstUi.RootCanvases);
        Assert.Null(second.World.Services.Find<UISystem>());
    }

    [Fact]
    public void Will_render_listeners_belong_to_the_world_current_when_added()
    {
        using var first = new TestWorld();
        var calls = 0;
        Action listener = () => calls++;
        CanvasEvents.WillRenderCanvases += listener;
        using var second = new TestWorld();
        CanvasEvents.WillRenderCanvases -= listener; // not second's: nothing to remove, nothing created
        Assert.Null(second.World.Services.Find<UISystem>());

        second.Step(2);
        Assert.Equal(0, calls);
        // Had the removal above reached first's listeners, the count would stay 0; one call per
        // frame gives 2.
        first.Step(2);
        Assert.Equal(2, calls);
    }
}
