namespace Vantrel.Maths;

/// <summary>
/// A number kept within bounds: reversed bounds are swapped and the value is clamped into them
/// whenever either changes.
/// </summary>
public struct MinMaxValue<T>
    where T : struct, IComparable, IComparable<T>, IEquatable<T>, IFormattable, IConvertible
{
    private T value;
    private T min;
    private T max;

    /// <summary>Starts at the lower bound.</summary>
    public MinMaxValue(T min, T max)
        : this(min, max, min)
    {
    }

    public MinMaxValue(T min, T max, T value)
    {
        this.min = min;
        this.max = max;
        this.value = value;
        ValidateMinMax();
        ValidateValue();
    }

    /// <summary>Clamped into [Min, Max] when set.</summary>
    public T Value
    {
        readonly get => value;
        set
        {
            this.value = value;
            ValidateValue();
        }
    }

    public T Min
    {
        readonly get => min;
        set => Set(value, max, this.value);
    }

    public T Max
    {
        readonly get => max;
        set => Set(min, value, this.value);
    }

    /// <summary>Puts the value back to the lower bound.</summary>
    public void Set() => value = min;

    /// <summary>New bounds; the current value is kept if it fits and clamped otherwise.</summary>
    public void Set(T min, T max) => Set(min, max, value);

    public void Set(T min, T max, T value)
    {
        this.min = min;
        this.max = max;
        this.value = value;
        ValidateMinMax();
        ValidateValue();
    }

    public override readonly string ToString() => $"{value} [{min}, {max}]";

    private void ValidateMinMax()
    {
        if (min.CompareTo(max) > 0)
        {
            (min, max) = (max, min);
        }
    }

    private void ValidateValue()
    {
        if (value.CompareTo(min) < 0)
        {
            value = min;
        }
        else if (value.CompareTo(max) > 0)
        {
            value = max;
        }
    }
}
