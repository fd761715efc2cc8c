using Engine.Core;

namespace Engine.UI;

/// <summary>Events of the UI canvases; the listeners belong to the current world's <see cref="UISystem"/>.</summary>
public static class CanvasEvents
{
    /// <summary>
    /// Raised on the main thread every frame at the start of the layout stage, before the canvases are laid out
    /// and drawn, so changes made by a handler show in the same frame. A failing handler is logged and the
    /// others still run. Adding or removing a handler starts no UI system.
    /// </summary>
    public static event Action? WillRenderCanvases
    {
        add { if (value is not null) World.Current.Services.Get<UISystem>().AddWillRenderCanvases(value); }
        remove { if (value is not null) World.Current.Services.Find<UISystem>()?.RemoveWillRenderCanvases(value); }
    }
}
