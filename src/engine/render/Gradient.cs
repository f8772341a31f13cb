/*
 * Keeps colour keys and alpha keys in two separate arrays, each sorted by time, and samples them
 * independently. Constructors with keys, FromRows, CopyFrom and Clone all lead to the span version
 * of SetKeys, which checks, copies and sorts. Evaluate relies on that order: it scans for the
 * first key later than the given time and blends from the one before it. The arrays may be longer
 * than the key lists, so the two counts decide which entries are valid.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Colour over a 0..1 range, blended linearly between colour keys, with alpha blended separately between
/// alpha keys. Outside the keys the end key holds; with no keys the colour is white and opaque.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys;
    private GradientAlphaKey[] _alphaKeys;
    private int _colorCount;
    private int _alphaCount;

    public Gradient()
    {
        // SetKeys reads the lengths of these arrays, so they must exist before it runs; the other
        // constructor chains here for that reason.
        _colorKeys = new GradientColorKey[2];
        _alphaKeys = new GradientAlphaKey[2];
    }

    public Gradient(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys) : this()
    {
        SetKeys(colorKeys, alphaKeys);
    }

    /// <summary>
    /// Builds a gradient from the content-file shape: colour rows of ["#RRGGBB", time] and alpha rows of
    /// [alpha, time].
    /// </summary>
    public static Gradient FromRows(IReadOnlyList<(string Hex, float Time)> colors, IReadOnlyList<(float Alpha, float Time)> alphas)
    {
        var colorKeys = new GradientColorKey[colors.Count];
        for (int i = 0; i < colors.Count; i++)
        {
            if (!Color.TryParseHex(colors[i].Hex ?? "", out Color c))
            {
                throw new ArgumentException(
                    string.Create(CultureInfo.InvariantCulture, $"Gradient colour key {i} is '{colors[i].Hex}'; expected \"#RRGGBB\" or \"#RRGGBBAA\"."),
                    nameof(colors));
            }
            // Times are not checked here; the constructor's call to SetKeys rejects any that are
            // not finite.
            colorKeys[i] = new GradientColorKey(c, colors[i].Time);
        }
        var alphaKeys = new GradientAlphaKey[alphas.Count];
        for (int i = 0; i < alphas.Count; i++)
        {
            alphaKeys[i] = new GradientAlphaKey(alphas[i].Alpha, alphas[i].Time);
        }
        return new Gradient(colorKeys, alphaKeys);
    }

    /// <summary>The colour keys in time order, without copying.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeys => new(_colorKeys, 0, _colorCount);

    /// <summary>The alpha keys in time order, without copying.</summary>
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => new(_alphaKeys, 0, _alphaCount);

    /// <summary>Replaces all keys, copying into the existing storage so a gradient can be refilled every frame.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        // Both lists are checked before anything is written, so a rejected time leaves the old
        // keys in place. A NaN time would also break the comparisons used for sorting. Times
        // outside 0..1 are accepted.
        for (int i = 0; i < colorKeys.Length; i++)
        {
            if (!float.IsFinite(colorKeys[i].Time))
            {
                throw new ArgumentException($"Gradient colour key {i} has a time that is not a number.", nameof(colorKeys));
            }
        }
        for (int i = 0; i < alphaKeys.Length; i++)
        {
            if (!float.IsFinite(alphaKeys[i].Time))
            {
                throw new ArgumentException($"Gradient alpha key {i} has a time that is not a number.", nameof(alphaKeys));
            }
        }
        // Storage grows but never shrinks, so refilling with no more keys than before allocates
        // nothing.
        if (_colorKeys.Length < colorKeys.Length)
        {
            _colorKeys = new GradientColorKey[colorKeys.Length];
        }
        if (_alphaKeys.Length < alphaKeys.Length)
        {
            _alphaKeys = new GradientAlphaKey[alphaKeys.Length];
        }
        colorKeys.CopyTo(_colorKeys);
        alphaKeys.CopyTo(_alphaKeys);
        _colorCount = colorKeys.Length;
        _alphaCount = alphaKeys.Length;
        SortColorKeys();
        SortAlphaKeys();
    }

    /// <summary>Sets the usual two-colour, two-alpha gradient without any key arrays.</summary>
    public void SetKeys(Color color0, float colorTime0, Color color1, float colorTime1,
        float alpha0, float alphaTime0, float alpha1, float alphaTime1)
    {
        // Two keys always fit the storage made by the constructor, so this path makes no arrays.
        // The times may come in either order, since SetKeys sorts them.
        Span<GradientColorKey> c = stackalloc GradientColorKey[2];
        Span<GradientAlphaKey> a = stackalloc GradientAlphaKey[2];
        c[0] = new GradientColorKey(color0, colorTime0);
        c[1] = new GradientColorKey(color1, colorTime1);
        a[0] = new GradientAlphaKey(alpha0, alphaTime0);
        a[1] = new GradientAlphaKey(alpha1, alphaTime1);
        SetKeys(c, a);
    }

    /// <summary>Makes this gradient an independent copy of another one.</summary>
    public void CopyFrom(Gradient other) => SetKeys(other.ColorKeys, other.AlphaKeys);

    public Gradient Clone() => new(ColorKeys, AlphaKeys);

    public Color Evaluate(float time)
    {
        Color c = EvaluateColor(time);
        // The alpha track replaces whatever alpha the colour keys carry, so the AA of a
        // "#RRGGBBAA" row has no effect here.
        c.A = EvaluateAlpha(time);
        return c;
    }

    private Color EvaluateColor(float time)
    {
        if (_colorCount == 0)
        {
            return Color.White;
        }
        if (time <= _colorKeys[0].Time)
        {
            return _colorKeys[0].Color;
        }
        for (int i = 1; i < _colorCount; i++)
        {
            ref readonly GradientColorKey b = ref _colorKeys[i];
            // Strictly less, so b lies later than time and a does not, and the division below
            // never meets a zero span. Two keys at the same time make a hard step: past the first
            // key, the later of the pair wins at exactly that time. A NaN time fails each
            // comparison and gets the last key.
            if (time < b.Time)
            {
                ref readonly GradientColorKey a = ref _colorKeys[i - 1];
                // With keys at 0.2 and 0.6, time 0.3 gives a fraction of 0.1 / 0.4 = 0.25.
                return Color.Lerp(a.Color, b.Color, (time - a.Time) / (b.Time - a.Time));
            }
        }
        return _colorKeys[_colorCount - 1].Color;
    }

    private float EvaluateAlpha(float time)
    {
        if (_alphaCount == 0)
        {
            return 1f;
        }
        if (time <= _alphaKeys[0].Time)
        {
            return _alphaKeys[0].Alpha;
        }
        for (int i = 1; i < _alphaCount; i++)
        {
            ref readonly GradientAlphaKey b = ref _alphaKeys[i];
            if (time < b.Time)
            {
                ref readonly GradientAlphaKey a = ref _alphaKeys[i - 1];
                // From alpha 1 at time 0 to alpha 0 at 0.5, time 0.25 gives 1 + (0 - 1) * 0.5 =
                // 0.5.
                return a.Alpha + (b.Alpha - a.Alpha) * ((time - a.Time) / (b.Time - a.Time));
            }
        }
        return _alphaKeys[_alphaCount - 1].Alpha;
    }

    private void SortColorKeys()
    {
        for (int i = 1; i < _colorCount; i++)
        {
            GradientColorKey k = _colorKeys[i];
            int j = i - 1;
            // Insertion sort, in place. Only strictly later keys are shifted, so keys with equal
            // times keep the order they were given in, which decides the two sides of a hard step.
            while (j >= 0 && _colorKeys[j].Time > k.Time)
            {
                _colorKeys[j + 1] = _colorKeys[j];
                j--;
            }
            _colorKeys[j + 1] = k;
        }
    }

    private void SortAlphaKeys()
    {
        for (int i = 1; i < _alphaCount; i++)
        {
            GradientAlphaKey k = _alphaKeys[i];
            int j = i - 1;
            // Stable like the colour sort: alpha keys at 0, 0.5, 0.5 stay as they are, and a key
            // at 0.2 placed last moves up to second.
            while (j >= 0 && _alphaKeys[j].Time > k.Time)
            {
                _alphaKeys[j + 1] = _alphaKeys[j];
                j--;
            }
            _alphaKeys[j + 1] = k;
        }
    }
}
