using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>A value picked at random between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    /// <summary>A constant.</summary>
    public static implicit operator ParticleRange(float value) => new(value, value);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the object's position, in a cone of <see cref="ParticleSystem.ConeAngle"/> around its forward axis.</summary>
    Cone,

    /// <summary>From inside a sphere of <see cref="ParticleSystem.Radius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>From the object's position, in every direction.</summary>
    Point,
}

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Size at birth in world units.</summary>
    public float Size;

    /// <summary>Spin of the billboard in degrees.</summary>
    public float Rotation;

    /// <summary>Spin speed in degrees per second.</summary>
    public float Spin;

    /// <summary>Colour at birth.</summary>
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A simple particle system simulated in world space on the game clock (scaled time) after the
/// frame's <c>Update</c>s, so tests can count particles headless. Particles are emitted at
/// <see cref="EmissionRate"/> per second and by <see cref="Bursts"/> while playing, or by
/// <see cref="Emit"/> at any time; each lives <see cref="StartLifetime"/> seconds, flies at
/// <see cref="StartSpeed"/> from its <see cref="Shape"/>, falls with <see cref="GravityModifier"/>
/// and blends from its start colour and size towards <see cref="EndColor"/> and
/// <see cref="EndSizeFactor"/>. The window backend draws them as camera-facing soft squares.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Earth gravity in world units per second², scaled by <see cref="GravityModifier"/>.</summary>
    public const float Gravity = 9.81f;

    private Particle[] _particles = [];
    private RandomSource? _random;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _emitCarry;
    private int _nextBurst;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Seconds of one cycle; a looping system starts the next one, another stops emitting.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether cycles repeat.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Lifetime of each particle in seconds.</summary>
    public ParticleRange StartLifetime { get; set; } = new(1f, 1.5f);

    /// <summary>Initial speed in world units per second.</summary>
    public ParticleRange StartSpeed { get; set; } = new(3f, 5f);

    /// <summary>Initial size (edge of the billboard) in world units.</summary>
    public ParticleRange StartSize { get; set; } = new(0.3f, 0.5f);

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death (alpha 0 by default: particles fade out).</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Size at death as a fraction of the size at birth.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Multiplier of <see cref="Gravity"/> (0 floats, 1 falls like a stone, negative rises).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Most particles alive at once; more are not emitted.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>
    /// Make the buffer at <see cref="MaxParticles"/> at the start instead of at <see cref="Capacity"/>:
    /// for a burst played again and again while the last one may still fly (a car's sparks at each
    /// crash), which would otherwise grow its buffer during play.
    /// </summary>
    public bool BufferAtCapFromStart { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts in each cycle, in time order.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Where particles start.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the emitting disc or sphere in world units.</summary>
    public float Radius { get; set; } = 0.2f;

    /// <summary>Adds light (fire, sparks) instead of covering what lies behind (smoke, dust).</summary>
    public bool Additive { get; set; }

    /// <summary>A texture for the billboards; null draws soft round dots.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Spin of new particles, degrees per second (random sign).</summary>
    public float SpinSpeed { get; set; }

    /// <summary>True between <see cref="Play"/> and the end of the last cycle or <see cref="Stop"/>.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are emitted by rate and bursts.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while playing or while particles remain.</summary>
    public bool IsAlive => _playing || ParticleCount > 0;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount { get; private set; }

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Starts (or restarts after a stop) emitting from the start of a cycle; with children, the systems below too.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_playing || !_emitting)
        {
            _cycleTime = 0f;
            _nextBurst = 0;
            _emitCarry = 0f;
        }

        _playing = true;
        _emitting = true;
        _hasLastPosition = false;
        if (withChildren)
        {
            ForChildren(static p => p.Play(false));
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>. With children, the systems below too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear)
        {
            ParticleCount = 0;
        }

        if (withChildren)
        {
            ForChildren(clear ? static p => p.Stop(false, true) : static p => p.Stop(false, false));
        }
    }

    /// <summary>Removes every live particle (with children, below too).</summary>
    public void Clear(bool withChildren = true)
    {
        ParticleCount = 0;
        if (withChildren)
        {
            ForChildren(static p => p.Clear(false));
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count < 0)
        {
            throw new ArgumentException("A particle count cannot be negative.", nameof(count));
        }

        var pos = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            Spawn(pos);
        }
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> (the runtime calls it every frame with the frame time).</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        Age(seconds);
        if (_emitting)
        {
            EmitForTime(seconds);
        }
    }

    /// <inheritdoc />
    protected internal override void Awake() => _random = new RandomSource(unchecked((int)(InstanceId * 2654435761L)));

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _hasLastPosition = false;
        RenderWorld.Add(RenderSettings.WorldOf(Runtime).Particles, this);
        if (PlayOnAwake)
        {
            // Each time the object becomes active, a fresh start: a pooled burst plays again.
            ParticleCount = 0;
            _cycleTime = 0f;
            _nextBurst = 0;
            _emitCarry = 0f;
            _playing = true;
            _emitting = true;
        }
    }

    /// <summary>
    /// Particles the system can have alive at once from its settings (emission over the longest
    /// lifetime, its bursts, capped by <see cref="MaxParticles"/>): the buffer is made this size
    /// at the system's start (or its first emission, if sooner), so a playing system does not grow it.
    /// </summary>
    public int Capacity
    {
        get
        {
            float life = MathF.Max(StartLifetime.Min, StartLifetime.Max);
            int bursts = 0;
            foreach (var b in Bursts)
            {
                bursts += Math.Max(0, b.Count);
            }

            // A looping system can have the bursts of every cycle its particles outlive alive at once.
            int cycles = Loop ? (int)MathF.Ceiling(life / MathF.Max(Duration, 0.01f)) + 1 : 1;
            float estimate = (MathF.Max(0f, EmissionRate) * life) + (bursts * cycles) + 4f;
            return (int)Math.Clamp(MathF.Ceiling(estimate), 1f, Math.Max(1, MaxParticles));
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderSettings.WorldOf(Runtime).Particles.Remove(this);

    /// <summary>Length of the particle buffer (what <see cref="Capacity"/> made, or the cap once it had to grow).</summary>
    internal int BufferLength => _particles.Length;

    /// <summary>Makes the particle buffer before the first frame, so the first play (a crash's sparks) allocates nothing.</summary>
    protected internal override void Start() => MakeBuffer();

    /// <summary>Makes the particle buffer now, as the start would (an effect readied while loading, to be switched on in play).</summary>
    public void MakeBuffer()
    {
        if (_particles.Length == 0)
        {
            _particles = new Particle[BufferAtCapFromStart ? Math.Max(MaxParticles, 1) : Capacity];
        }
    }

    /// <inheritdoc />
    [Presentation]
    protected internal override void LateUpdate() => Simulate(Runtime.Clock.DeltaTime);

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        int write = 0;
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[write++] = p;
        }

        ParticleCount = write;
    }

    private void EmitForTime(float dt)
    {
        var now = Transform.Position;
        var from = _hasLastPosition ? _lastPosition : now;
        _lastPosition = now;
        _hasLastPosition = true;

        float duration = MathF.Max(Duration, 0.01f);
        float remaining = dt;
        while (remaining > 0f && _emitting)
        {
            float step = MathF.Min(remaining, duration - _cycleTime);
            _cycleTime += step;
            remaining -= step;

            // Rate emission along the path the emitter moved this frame, so fast emitters leave an even stream.
            _emitCarry += MathF.Max(0f, EmissionRate) * step;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++)
            {
                float f = (i + 0.5f) / n;
                Spawn(Vector3.Lerp(from, now, f));
            }

            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime)
            {
                for (int i = 0; i < Bursts[_nextBurst].Count; i++)
                {
                    Spawn(now);
                }

                _nextBurst++;
            }

            if (_cycleTime >= duration - 1e-6f)
            {
                if (Loop)
                {
                    _cycleTime = 0f;
                    _nextBurst = 0;
                }
                else
                {
                    _emitting = false;
                    _playing = false;
                }
            }
        }
    }

    private void Spawn(Vector3 origin)
    {
        if (ParticleCount >= Math.Max(0, MaxParticles))
        {
            return;
        }

        if (ParticleCount == _particles.Length)
        {
            // Past the estimate (a burst played again while the last one still flies): straight to
            // the cap, so a system grows at most once in its life.
            Array.Resize(ref _particles, _particles.Length == 0 ? Capacity : Math.Max(MaxParticles, 1));
        }

        var rnd = _random ??= new RandomSource(unchecked((int)InstanceId));
        Vector3 dir;
        Vector3 offset;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit(rnd);
                offset = dir * Radius * rnd.Value;
                break;
            case ParticleShape.Point:
                dir = RandomUnit(rnd);
                offset = Vector3.Zero;
                break;
            default:
                {
                    float angle = ConeAngle * MathUtil.Deg2Rad * MathF.Sqrt(rnd.Value);
                    float around = MathF.Tau * rnd.Value;
                    var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
                    var rot = Transform.Rotation;
                    dir = Vector3.Transform(local, rot);
                    float r = Radius * MathF.Sqrt(rnd.Value);
                    offset = Vector3.Transform(new Vector3(MathF.Cos(around) * r, MathF.Sin(around) * r, 0f), rot);
                    break;
                }
        }

        ref var p = ref _particles[ParticleCount++];
        p.Position = origin + offset;
        p.Velocity = dir * Pick(StartSpeed, rnd);
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, Pick(StartLifetime, rnd));
        p.Size = Pick(StartSize, rnd);
        p.Rotation = rnd.Value * 360f;
        p.Spin = rnd.Value < 0.5f ? -SpinSpeed : SpinSpeed;
        p.Color = StartColor;
    }

    private static float Pick(ParticleRange range, RandomSource rnd) => range.Min + ((range.Max - range.Min) * rnd.Value);

    private static Vector3 RandomUnit(RandomSource rnd)
    {
        float z = (rnd.Value * 2f) - 1f;
        float a = MathF.Tau * rnd.Value;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // Kept: sparks played at every crash would otherwise make a list each time.
    private List<ParticleSystem>? _children;

    private void ForChildren(Action<ParticleSystem> action)
    {
        var list = _children ??= new List<ParticleSystem>(4);
        list.Clear();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != this)
            {
                action(list[i]);
            }
        }

        list.Clear();
    }
}
