using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The UI of one world: its canvases, their layout each frame, the raycaster, the pointer-event delivery and the
/// listeners of <see cref="CanvasEvents.WillRenderCanvases"/>. Started by the first canvas, which hooks it into
/// the frame loop's input and layout stages; a listener alone keeps an unstarted one.
/// </summary>
public sealed class UISystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Action> _willRender = [];
    private World? _world;

    public UISystem() { }

    /// <summary>The started UI system of <paramref name="world"/>, created and started on first use.</summary>
    public static UISystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = world.Services.Get<UISystem>();
        if (ui._world is null)
        {
            ui._world = world;
            ui.Events = new EventSystem(ui);
            world.Input.AddConsumer(w => ui.Events.Process(w.Input));
            world.Loop.AddLayoutPass(ui.LayoutPass);
        }
        return ui;
    }

    public EventSystem Events { get; private set; } = null!;

    /// <summary>Root canvases in drawing order (ascending sorting order, then creation order).</summary>
    public IEnumerable<Canvas> RootCanvases =>
        _canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).OrderBy(c => c.SortingOrder);

    internal void Register(Canvas canvas) => _canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddWillRenderCanvases(Action listener) => _willRender.Add(listener);

    internal void RemoveWillRenderCanvases(Action listener) => _willRender.Remove(listener);

    /// <summary>Runs the listeners present when it begins (a listener may add or remove listeners); each guarded.</summary>
    internal void RaiseWillRenderCanvases()
    {
        if (_willRender.Count == 0) return;
        foreach (var listener in _willRender.ToArray()) Guard.Run(listener);
    }

    /// <summary>Fits the root canvases to the screen; run at the layout stage.</summary>
    public void LayoutPass(World world)
    {
        var width = world.App.ScreenWidth;
        var height = world.App.ScreenHeight;
        if (width <= 0 || height <= 0) return; // a minimised window: keep the last layout
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            if (canvas.GetComponent<CanvasScaler>() is { Enabled: true } scaler) canvas.ScaleFactor = scaler.ComputeScale(width, height);
            canvas.FitScreen(width, height);
        }
    }

    /// <summary>Visits the graphics of a canvas in drawing order (depth first, parents before children).</summary>
    public static void ForEachGraphic(Canvas canvas, Action<Graphic> visit)
    {
        Walk(canvas.SceneObject);

        void Walk(SceneObject obj)
        {
            if (!obj.ActiveInHierarchy) return;
            // Indexed: this walk runs every frame, and a foreach over the list interfaces allocates per object.
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                // A graphic needs a UI rectangle to be placed; one on a plain object is neither drawn nor hit.
                if (components[i] is Graphic { IsActiveAndEnabled: true } g && g.Transform is RectTransform) visit(g);
            }
            var children = obj.Transform.Children;
            for (var i = 0; i < children.Count; i++) Walk(children[i].SceneObject);
        }
    }

    /// <summary>The graphics under a screen point that take the pointer, front first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        foreach (var canvas in RootCanvases.Reverse())
        {
            var drawn = new List<Graphic>();
            ForEachGraphic(canvas, drawn.Add);
            for (var i = drawn.Count - 1; i >= 0; i--)
            {
                var g = drawn[i];
                if (g.RaycastTarget && CanvasGroupEffect.Of(g.Transform).BlocksRaycasts && g.Raycast(screenPoint)) hits.Add(g);
            }
        }
        return hits;
    }
}
