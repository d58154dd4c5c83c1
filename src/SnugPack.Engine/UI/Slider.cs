using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// A horizontal value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing and dragging along
/// it (left is the minimum) or by code. <see cref="FillRect"/> stretches from the left to the value and
/// <see cref="HandleRect"/> sits at it. <see cref="OnValueChanged"/> runs on every change of a live slider.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;

    /// <summary>Round every value to an integer.</summary>
    public bool WholeNumbers;

    /// <summary>Its right anchor follows the value (left anchor untouched).</summary>
    public RectTransform? FillRect;

    /// <summary>Both its horizontal anchors follow the value.</summary>
    public RectTransform? HandleRect;

    public List<Action<float>> OnValueChanged = new();

    public float Value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        var old = Value;
        _value = Clamp(value);
        UpdateVisuals();
        if (_value == old || !notify || Owner?.Runtime == null) return;
        var v = _value;
        foreach (var h in OnValueChanged.ToArray()) Runtime.Lifecycle.Call(this, (h, v), static (_, a) => a.h(a.v), "OnValueChanged");
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect != null) FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    protected internal override void Awake() => UpdateVisuals();

    internal override void UiPressed(Vector2 local, UiRect rect) => FollowPointer(local, rect);
    internal override void UiDragged(Vector2 local, UiRect rect) => FollowPointer(local, rect);

    private void FollowPointer(Vector2 local, UiRect rect)
    {
        if (!CanAct || rect.Width <= 0) return;
        NormalizedValue = (local.X - rect.X) / rect.Width;
    }
}
