using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>Events of the UI canvases shared by the whole process.</summary>
public static class CanvasEvents
{
    private static readonly List<Action> s_willRender = [];

    /// <summary>
    /// Raised on the main thread every frame at the start of the layout stage, before the canvases are laid out
    /// and drawn, so changes made by a handler show in the same frame. A failing handler is logged and the
    /// others still run.
    /// </summary>
    public static event Action? WillRenderCanvases
    {
        add { if (value is not null) s_willRender.Add(value); }
        remove { if (value is not null) s_willRender.Remove(value); }
    }

    internal static void RaiseWillRenderCanvases()
    {
        if (s_willRender.Count == 0) return;
        // A handler may add or remove handlers; this frame runs the ones present when it began.
        foreach (var handler in s_willRender.ToArray())
        {
            try { handler(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
