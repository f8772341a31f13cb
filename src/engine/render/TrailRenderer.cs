using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon behind a moving object: keeps the object's recent world positions in a fixed ring, each
/// dropped <see cref="Time"/> seconds after it was laid. Width runs from <see cref="StartWidth"/> at the
/// newest point to <see cref="EndWidth"/> at the oldest.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private float[] _stamps = Array.Empty<float>();
    private int _head;
    private int _count;
    private int _capacity = 256;

    /// <summary>Seconds a point stays in the trail.</summary>
    [Setting]
    public float Time { get; set; } = 5f;

    /// <summary>Width at the object, world units.</summary>
    [Setting]
    public float StartWidth { get; set; } = 1f;

    /// <summary>Width at the trail's tail, world units.</summary>
    [Setting]
    public float EndWidth { get; set; }

    /// <summary>How far the object must move from the newest point before another is laid, world units.</summary>
    [Setting]
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Lay new points while the object moves.</summary>
    [Setting]
    public bool Emitting { get; set; } = true;

    /// <summary>The most <see cref="MaxPoints"/> may be: far longer than any trail drawn, far less than fills the memory.</summary>
    public const int MaxPointsLimit = 100_000;

    /// <summary>Most points kept; when full, the oldest gives way.</summary>
    [Setting]
    public int MaxPoints
    {
        get => _capacity;
        set
        {
            if (value is < 2 or > MaxPointsLimit)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A trail keeps from 2 to {MaxPointsLimit} points.");
            }
            if (value != _capacity)
            {
                _capacity = value;
                _positions = Array.Empty<Vector3>();
                _stamps = Array.Empty<float>();
                _count = 0;
                _head = 0;
            }
        }
    }

    public int PointCount => _count;

    /// <summary>World position of a point, 0 the oldest.</summary>
    public Vector3 GetPosition(int index) => _positions[Slot(index)];

    /// <summary>Seconds since a point was laid, 0 the oldest.</summary>
    public float GetAge(int index) => Engine.Time.Now - _stamps[Slot(index)];

    /// <summary>Ribbon width at a point, 0 the oldest.</summary>
    public float GetWidth(int index)
    {
        float t = Time > 0f ? Math.Clamp(GetAge(index) / Time, 0f, 1f) : 1f;
        return StartWidth + (EndWidth - StartWidth) * t;
    }

    /// <summary>Drops every point, for instance after the object was moved to a new place.</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            Vector3 min = Transform.Position, max = min;
            for (int i = 0; i < _count; i++)
            {
                Vector3 p = GetPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return Bounds.FromMinMax(min - pad, max + pad);
        }
    }

    protected override void OnFrame()
    {
        float now = Engine.Time.Now;
        while (_count > 0 && now - _stamps[_head] >= Time)
        {
            _head = (_head + 1) % _capacity;
            _count--;
        }
        if (!Emitting)
        {
            return;
        }
        Vector3 here = Transform.Position;
        if (_count > 0 && Vector3.Distance(here, GetPosition(_count - 1)) < MinVertexDistance)
        {
            return;
        }
        Add(here, now);
    }

    private void Add(Vector3 position, float now)
    {
        if (_positions.Length == 0)
        {
            _positions = new Vector3[_capacity];
            _stamps = new float[_capacity];
        }
        int slot = (_head + _count) % _capacity;
        if (_count == _capacity)
        {
            _head = (_head + 1) % _capacity;
        }
        else
        {
            _count++;
        }
        _positions[slot] = position;
        _stamps[slot] = now;
    }

    private int Slot(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return (_head + index) % _capacity;
    }
}
