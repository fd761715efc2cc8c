using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 and 1 unless changed), always clamped
/// into that range, so the range's ends are reached exactly. The fill rectangle follows it from the left: its
/// anchors span the filled fraction of the slider, or, when it holds a filled image, that image's fill amount.
/// </summary>
public sealed class Slider : Selectable
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private RectTransform? _fillRect;

    /// <summary>Raised with the new value when <see cref="Value"/> changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set { CheckFinite(value); _minValue = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { CheckFinite(value); _maxValue = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    /// <summary>The rectangle that shows the filled part; placed again whenever the value changes.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateFill(); }
    }

    /// <summary>The slider's own width, the length its fill grows along.</summary>
    public float Width => SceneObject.RectTransform?.Rect.Width ?? 0f;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "a slider value cannot be NaN");
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var clamped = Math.Clamp(value, lo, hi);
        var changed = clamped != _value;
        _value = clamped;
        UpdateFill();
        if (changed && notify) OnValueChanged.Invoke(clamped);
    }

    private void UpdateFill()
    {
        if (_fillRect is null || _fillRect.IsDestroyed) return;
        var fraction = Math.Clamp(NormalizedValue, 0f, 1f);
        if (_fillRect.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } image)
        {
            image.FillAmount = fraction;
            return;
        }
        _fillRect.AnchorMin = Vector2.Zero;
        _fillRect.AnchorMax = new Vector2(fraction, 1f);
    }

    private static void CheckFinite(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a slider bound must be finite");
    }
}
