using Engine.Assets;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A control the pointer can use while <see cref="Interactable"/> and not blocked by a canvas group.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable here and in every enclosing canvas group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroupEffect.Of(Transform).Interactable;
}
