using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>
/// A ribbon left behind a moving object: a point is recorded after each frame's updates whenever
/// the object moved <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/>
/// seconds of game time fall off. The ribbon faces the camera and narrows from
/// <see cref="StartWidth"/> at the object to <see cref="EndWidth"/> at its tail while its colour
/// goes from <see cref="StartColor"/> to <see cref="EndColor"/>. Enabling it starts a fresh ribbon.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private const int MaxPoints = 256;
    private readonly Vector3[] _positions = new Vector3[MaxPoints];
    private readonly float[] _times = new float[MaxPoints];
    private int _head;
    private int _count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 1f;

    /// <summary>Width at the object in world units.</summary>
    public float StartWidth { get; set; } = 0.5f;

    /// <summary>Width at the tail in world units.</summary>
    public float EndWidth { get; set; }

    /// <summary>Colour at the object.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the tail (alpha 0 by default: the trail fades out).</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Distance in world units the object moves before a new point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are recorded (old ones still fade when off).</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Adds light instead of covering what lies behind.</summary>
    public bool Additive { get; set; }

    /// <summary>Points in the ribbon, the newest (at the object) last.</summary>
    public int PositionCount => _count;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentException("No such trail point.", nameof(index));
        }

        return _positions[Slot(index)];
    }

    /// <summary>Age in seconds of point <paramref name="index"/>, 0 the oldest.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentException("No such trail point.", nameof(index));
        }

        return Runtime.Clock.Time - _times[Slot(index)];
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Clear();
        RenderWorld.Add(RenderSettings.WorldOf(Runtime).Trails, this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderSettings.WorldOf(Runtime).Trails.Remove(this);

    /// <inheritdoc />
    [Presentation]
    protected internal override void LateUpdate()
    {
        float now = Runtime.Clock.Time;
        while (_count > 0 && now - _times[_head] > Time)
        {
            _head = (_head + 1) % MaxPoints;
            _count--;
        }

        if (!Emitting)
        {
            return;
        }

        var pos = Transform.Position;
        if (_count >= 2)
        {
            // The newest point follows the object until it has moved far enough to leave one behind.
            int last = Slot(_count - 1);
            int before = Slot(_count - 2);
            if (Vector3.DistanceSquared(_positions[before], pos) < MinVertexDistance * MinVertexDistance)
            {
                _positions[last] = pos;
                _times[last] = now;
                return;
            }
        }

        if (_count == MaxPoints)
        {
            _head = (_head + 1) % MaxPoints;
            _count--;
        }

        int slot = Slot(_count);
        _positions[slot] = pos;
        _times[slot] = now;
        _count++;
    }

    private int Slot(int index) => (_head + index) % MaxPoints;
}
