using Engine.Scene;
using Engine.UI;

namespace Kavrogame.Zevor;

/// <summary>
/// A marker that follows the fill of a filled image: after all frame updates its anchored x (horizontal fill) or y
/// (vertical fill) is placed between <see cref="m_PositionMin"/> and <see cref="m_PositionMax"/> by the fill amount;
/// other fill methods leave it where it is. Main thread only.
/// </summary>
public sealed class ProgressThumb : Behaviour
{
    public Image? m_FillImage;
    private RectTransform? m_RectTransform;
    public float m_PositionMin;
    public float m_PositionMax = 1f;

    /// <summary>Its own UI rectangle, looked up once.</summary>
    public RectTransform? RectTransform => m_RectTransform ??= SceneObject.RectTransform;

    protected override void Awake() => m_RectTransform = SceneObject.RectTransform;

    protected override void LateUpdate()
    {
        if (m_FillImage is null || m_FillImage.IsDestroyed || RectTransform is not { } rect) return;
        var p = m_PositionMin + (m_PositionMax - m_PositionMin) * m_FillImage.FillAmount;
        switch (m_FillImage.FillMethod)
        {
            case FillMethod.Horizontal: rect.AnchoredPosition = rect.AnchoredPosition with { X = p }; break;
            case FillMethod.Vertical: rect.AnchoredPosition = rect.AnchoredPosition with { Y = p }; break;
        }
    }
}
