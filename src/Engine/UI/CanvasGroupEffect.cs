using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// What the enabled canvas groups on an object and its ancestors add up to: their alphas multiplied, and
/// interactable or blocking the pointer only when every one of them is.
/// </summary>
internal readonly record struct CanvasGroupEffect(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static CanvasGroupEffect Of(Transform transform)
    {
        var alpha = 1f;
        var interactable = true;
        var blocksRaycasts = true;
        for (var t = transform; t is not null; t = t.Parent)
        {
            // Indexed: run for every graphic drawn each frame, and a foreach over the list interface allocates.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { Enabled: true } group) continue;
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocksRaycasts &= group.BlocksRaycasts;
            }
        }
        return new CanvasGroupEffect(alpha, interactable, blocksRaycasts);
    }
}
