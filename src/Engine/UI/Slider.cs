using System.Numerics;

namespace Kestrow.Engine.UI;

/// <summary>A value 0..1 shown by stretching its fill rectangle.</summary>
public sealed class Slider : Component
{
    private float _value;
    public RectTransform? FillRect { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;

    /// <summary>Whether the fill grows from the right edge (for text that reads right to left).</summary>
    public bool FromRight
    {
        get => _fromRight;
        set { _fromRight = value; Value = _value; }
    }
    private bool _fromRight;

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(float.IsNaN(value) ? MinValue : value, MinValue, MaxValue);
            if (FillRect != null)
            {
                var f = MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
                FillRect.AnchorMin = new Vector2(_fromRight ? 1 - f : 0, 0);
                FillRect.AnchorMax = new Vector2(_fromRight ? 1 : f, 1);
                FillRect.SizeDelta = Vector2.Zero;
                FillRect.AnchoredPosition = Vector2.Zero;
                FillRect.Pivot = new Vector2(_fromRight ? 1 : 0, 0.5f);
            }
        }
    }
}
