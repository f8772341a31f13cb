namespace Engine;

/// <summary>
/// A value over time made of keys joined by cubic Hermite segments; before the first key and after the
/// last the curve holds the end value. An infinite tangent makes its segment a step.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve()
    {
        _keys = Array.Empty<Keyframe>();
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Array.Empty<Keyframe>();
        SetKeys(keys);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t1 == t0)
        {
            return new AnimationCurve(new Keyframe(t0, v1));
        }
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>
    /// Builds a curve from rows of [time, value] or [time, value, inTangent, outTangent], the shape content
    /// files use.
    /// </summary>
    public static AnimationCurve FromRows(IReadOnlyList<float[]> rows)
    {
        var keys = new Keyframe[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            float[] r = rows[i] ?? throw new ArgumentException($"Curve key {i} is missing.", nameof(rows));
            keys[i] = r.Length switch
            {
                2 => new Keyframe(r[0], r[1]),
                4 => new Keyframe(r[0], r[1], r[2], r[3]),
                _ => throw new ArgumentException(
                    $"Curve key {i} has {r.Length} numbers; expected [time, value] or [time, value, inTangent, outTangent].", nameof(rows)),
            };
        }
        return new AnimationCurve(keys);
    }

    public int Length => _count;

    public Keyframe this[int index] =>
        (uint)index < (uint)_count ? _keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The keys in time order, without copying.</summary>
    public ReadOnlySpan<Keyframe> Keys => new(_keys, 0, _count);

    /// <summary>Time of the last key, 0 for an empty curve.</summary>
    public float EndTime => _count == 0 ? 0f : _keys[_count - 1].Time;

    /// <summary>Replaces the keys, copying into the existing storage when it is big enough.</summary>
    public void SetKeys(ReadOnlySpan<Keyframe> keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || float.IsNaN(keys[i].Value))
            {
                throw new ArgumentException($"Curve key {i} has a time or value that is not a number.", nameof(keys));
            }
        }
        if (_keys.Length < keys.Length)
        {
            _keys = new Keyframe[keys.Length];
        }
        keys.CopyTo(_keys);
        _count = keys.Length;
        SortKeys();
    }

    /// <summary>Adds a key and returns its index in time order.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || float.IsNaN(key.Value))
        {
            throw new ArgumentException("A curve key needs a finite time and a value.", nameof(key));
        }
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, Math.Max(4, _count * 2));
        }
        int i = _count++;
        while (i > 0 && _keys[i - 1].Time > key.Time)
        {
            _keys[i] = _keys[i - 1];
            i--;
        }
        _keys[i] = key;
        return i;
    }

    /// <summary>A copy that shares no storage with this curve.</summary>
    public AnimationCurve Clone() => new(_keys.AsSpan(0, _count).ToArray());

    public float Evaluate(float time)
    {
        if (_count == 0)
        {
            return 0f;
        }
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }
        if (time >= _keys[_count - 1].Time)
        {
            return _keys[_count - 1].Value;
        }
        int hi = FirstKeyAfter(time);
        ref readonly Keyframe a = ref _keys[hi - 1];
        ref readonly Keyframe b = ref _keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f || float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    // Index of the first key whose time is above `time`; the caller has ruled out both ends.
    private int FirstKeyAfter(float time)
    {
        int lo = 1, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time > time)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    // Insertion sort keeps keys of equal time in the order given, which makes a jump at that time.
    private void SortKeys()
    {
        for (int i = 1; i < _count; i++)
        {
            Keyframe k = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].Time > k.Time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = k;
        }
    }
}
