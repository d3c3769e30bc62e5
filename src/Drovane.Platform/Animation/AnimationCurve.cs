namespace Drovane.Platform.Animation;

/// <summary>How a curve moves between two keyframes.</summary>
public enum Interpolation
{
    /// <summary>A straight line.</summary>
    Linear,

    /// <summary>Eases out of the first key and into the second (smoothstep).</summary>
    Smooth,

    /// <summary>Holds the first key's value until the second key.</summary>
    Step,
}

/// <summary>One keyframe: a value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>A value over time, given by keyframes. Before the first key it holds the first value, after the last key the last.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    /// <summary>Creates a curve from keyframes (sorted by time here; at least one).</summary>
    public AnimationCurve(Interpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one keyframe.", nameof(keys));
        }

        foreach (var k in keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || k.Time < 0f)
            {
                throw new ArgumentException("Keyframes have finite values at times of 0 or more.", nameof(keys));
            }
        }

        _keys = keys.OrderBy(k => k.Time).ToArray();
        Interpolation = interpolation;
    }

    /// <summary>How the curve moves between keys.</summary>
    public Interpolation Interpolation { get; }

    /// <summary>Time of the last key.</summary>
    public float Duration => _keys[^1].Time;

    /// <summary>The value at <paramref name="time"/> seconds.</summary>
    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        if (time >= _keys[^1].Time)
        {
            return _keys[^1].Value;
        }

        int i = 1;
        while (_keys[i].Time < time)
        {
            i++;
        }

        var a = _keys[i - 1];
        var b = _keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        float t = (time - a.Time) / span;
        t = Interpolation switch
        {
            Interpolation.Smooth => t * t * (3f - (2f * t)),
            Interpolation.Step => 0f,
            _ => t,
        };
        return a.Value + ((b.Value - a.Value) * t);
    }
}
