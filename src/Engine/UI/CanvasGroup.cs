using Engine.Scene;

namespace Engine.UI;

/// <summary>Multiplies the alpha of its subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
