using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by the horizontal fill
/// of the <see cref="Fill"/> image. Setting a value outside the range clamps it; a NaN is refused
/// so a bad number can never blank the bar for good.
/// </summary>
public sealed class Slider : Component
{
    private double _min;
    private double _max = 1;
    private double _value;
    private Image? _fill;

    /// <summary>The image whose fill shows the value; may be on a child.</summary>
    public Image? Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            Show();
        }
    }

    public event Action<double>? ValueChanged;

    public double MinValue
    {
        get => _min;
        set => SetRange(value, Math.Max(value, _max));
    }

    public double MaxValue
    {
        get => _max;
        set => SetRange(Math.Min(_min, value), value);
    }

    public double Value
    {
        get => _value;
        set
        {
            if (double.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a slider value must be a number");
            var clamped = Math.Clamp(value, _min, _max);
            if (clamped == _value)
                return;
            _value = clamped;
            Show();
            ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>The value as a share of the range, 0 to 1; 0 for an empty range.</summary>
    public float NormalizedValue => _max > _min ? (float)((_value - _min) / (_max - _min)) : 0f;

    public void SetRange(double min, double max)
    {
        if (double.IsNaN(min) || double.IsNaN(max) || max < min)
            throw new ArgumentOutOfRangeException(nameof(max), $"bad slider range {min} .. {max}");
        _min = min;
        _max = max;
        _value = Math.Clamp(_value, min, max);
        Show();
    }

    protected internal override void Awake() => Show();

    protected internal override void OnCopied() => ValueChanged = null;

    private void Show()
    {
        if (_fill is { } fill)
            fill.FillAmount = NormalizedValue;
    }
}
