using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Builds an interpolated log message in a buffer kept by the logging thread instead of in a new string,
/// so that <c>Log.Info($"Run {n} ended with score {s}")</c> allocates nothing once the buffer is big enough.
/// Values are formatted with the invariant culture, as every line of the log is.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    [ThreadStatic]
    private static char[]? Spare;

    private char[] _buffer;
    private int _length;

    public LogMessage(int literalLength, int formattedCount)
    {
        _buffer = Spare ?? new char[256];
        Spare = null;
        _length = 0;
        Reserve(literalLength + formattedCount * 16);
    }

    /// <summary>The message so far.</summary>
    internal readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, format: null);

    // The numbers logs are made of go straight to their own formatting, so they are not boxed even where
    // the engine is built without optimisation and the generic path below would box them.
    public void AppendFormatted(int value) => AppendSpanFormattable(value, null);

    public void AppendFormatted(int value, string? format) => AppendSpanFormattable(value, format);

    public void AppendFormatted(long value) => AppendSpanFormattable(value, null);

    public void AppendFormatted(long value, string? format) => AppendSpanFormattable(value, format);

    public void AppendFormatted(float value) => AppendSpanFormattable(value, null);

    public void AppendFormatted(float value, string? format) => AppendSpanFormattable(value, format);

    public void AppendFormatted(double value) => AppendSpanFormattable(value, null);

    public void AppendFormatted(double value, string? format) => AppendSpanFormattable(value, format);

    // Optimised from the first call: unoptimised code would box the value for the cast below.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, string? format)
    {
        // Cast in place rather than through a local, so that the compiler calls a value type's TryFormat
        // without boxing it.
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
            {
                Reserve(_buffer.Length);
            }
            _length += written;
            return;
        }
        AppendFormatted(value is IFormattable other ? other.ToString(format, CultureInfo.InvariantCulture) : value?.ToString());
    }

    private void AppendSpanFormattable<T>(T value, string? format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
        {
            Reserve(_buffer.Length);
        }
        _length += written;
    }

    /// <summary>Hands the buffer back to the thread for its next message; the message is gone after this.</summary>
    internal void Release()
    {
        if (_buffer.Length <= 4096)
        {
            Spare = _buffer;
        }
        _buffer = [];
        _length = 0;
    }

    private void Reserve(int more)
    {
        if (_length + more <= _buffer.Length)
        {
            return;
        }
        char[] grown = new char[Math.Max(_length + more, _buffer.Length * 2)];
        _buffer.AsSpan(0, _length).CopyTo(grown);
        _buffer = grown;
    }
}
