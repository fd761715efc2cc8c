using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. Its rectangle covers the screen divided by
/// <see cref="ScaleFactor"/>; canvases draw in ascending <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit; set by a <see cref="CanvasScaler"/> on the same object, else 1.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    protected internal override void Awake() => UISystem.Of(SceneObject.Scene!.World).Register(this);

    // The system this canvas registered with; destruction never creates one.
    protected internal override void OnDestroy() => SceneObject.Scene?.World.Services.Find<UISystem>()?.Unregister(this);

    /// <summary>Places the root rectangle over the whole screen.</summary>
    internal void FitScreen(int width, int height)
    {
        if (Transform is not RectTransform rect || !IsRootCanvas) return;
        var scale = ScaleFactor <= 0 ? 1f : ScaleFactor;
        var size = new Vector2(width / scale, height / scale);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        if (rect.Pivot != new Vector2(0.5f, 0.5f)) rect.Pivot = new Vector2(0.5f, 0.5f);
        var position = new Vector3(width / 2f, height / 2f, 0);
        if (rect.LocalPosition != position) rect.LocalPosition = position;
        var s = new Vector3(scale, scale, 1);
        if (rect.LocalScale != s) rect.LocalScale = s;
    }
}
