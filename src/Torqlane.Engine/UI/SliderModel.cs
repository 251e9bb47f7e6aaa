namespace Torqlane.Engine.UI;

/// <summary>
/// The value rules of a slider, kept apart from the widget so they can be checked on their own:
/// the value stays within [min, max] (either order of the bounds), snaps to integers when asked.
/// </summary>
public sealed class SliderModel
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    /// <summary>One end of the range; the value is re-constrained when it changes.</summary>
    public float MinValue { get => _min; set { _min = value; Value = _value; } }
    /// <summary>The other end of the range.</summary>
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }

    /// <summary>Snap the value to integers within the range.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Value = _value; } }

    /// <summary>The value, clamped into the range (NaN is ignored).</summary>
    public float Value
    {
        get => _value;
        set => _value = Constrain(value);
    }

    /// <summary>The value as a fraction of the range: 0 at <see cref="MinValue"/>, 1 at <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The amount one key press moves the value: 1 for whole numbers, a tenth of the range otherwise.</summary>
    public float KeyStep => _wholeNumbers ? 1f : MathF.Abs(_max - _min) / 10f;

    /// <summary>Moves the value by <paramref name="steps"/> key steps towards <see cref="MaxValue"/>.</summary>
    public void Step(int steps) => Value = _value + MathF.Sign(_max - _min) * KeyStep * steps;

    private float Constrain(float v)
    {
        if (float.IsNaN(v)) return _value;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
            v = Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), MathF.Ceiling(lo), MathF.Floor(hi));
        return v;
    }
}
