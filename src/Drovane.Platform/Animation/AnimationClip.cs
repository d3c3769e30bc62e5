using System.Numerics;

namespace Drovane.Platform.Animation;

/// <summary>What a curve of a clip drives.</summary>
public enum ClipProperty
{
    /// <summary>x of a rectangle's anchored position (canvas units); the local position for an object without a rectangle.</summary>
    AnchoredPositionX,

    /// <summary>y of a rectangle's anchored position (canvas units, up); the local position for an object without a rectangle.</summary>
    AnchoredPositionY,

    /// <summary>x of the local scale.</summary>
    ScaleX,

    /// <summary>y of the local scale.</summary>
    ScaleY,

    /// <summary>z of the local scale.</summary>
    ScaleZ,

    /// <summary>A canvas group's alpha; the first graphic's colour alpha for an object without a group.</summary>
    Alpha,

    /// <summary>Width part of a rectangle's size delta.</summary>
    SizeDeltaX,

    /// <summary>Height part of a rectangle's size delta.</summary>
    SizeDeltaY,
}

/// <summary>What a clip does when it reaches its end.</summary>
public enum ClipWrapMode
{
    /// <summary>Stops there (or at the start, played backwards), showing that pose.</summary>
    Once,

    /// <summary>Starts over.</summary>
    Loop,
}

/// <summary>One curve of a clip: the object it moves (a path of child names from the player's object, "" for that object), the property and the curve.</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, AnimationCurve Curve);

/// <summary>
/// A named movement of objects over time: curves for positions, scales and alphas of the player's
/// object and of objects below it, found by path ("Panel/Title"). Built in code, for example
/// <c>new AnimationClip("SplashOUT", 0.4f).AnimatePosition("", Interpolation.Smooth, (0, Vector2.Zero), (0.4f, new(-1400, 0)))</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private float? _length;
    private float _lastKey;

    /// <summary>Creates an empty clip; without a <paramref name="length"/> it lasts until its last key.</summary>
    public AnimationClip(string name, float? length = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        if (length is { } l)
        {
            Length = l;
        }
    }

    /// <summary>The clip's name, by which players play it.</summary>
    public string Name { get; }

    /// <summary>Once or looping.</summary>
    public ClipWrapMode WrapMode { get; set; } = ClipWrapMode.Once;

    /// <summary>The curves.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Length in seconds: the one given, else the time of the latest key.</summary>
    public float Length
    {
        get => _length ?? _lastKey;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentException("A clip's length is 0 seconds or more.", nameof(value));
            }

            _length = value;
        }
    }

    /// <summary>Adds a curve and returns the clip.</summary>
    public AnimationClip Add(string path, ClipProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(new ClipCurve(path, property, curve));
        _lastKey = MathF.Max(_lastKey, curve.Duration);
        return this;
    }

    /// <summary>Moves the anchored position (canvas units) through the given keys.</summary>
    public AnimationClip AnimatePosition(string path, Interpolation interpolation, params (float Time, Vector2 Value)[] keys)
    {
        Add(path, ClipProperty.AnchoredPositionX, new AnimationCurve(interpolation, keys.Select(k => new Keyframe(k.Time, k.Value.X)).ToArray()));
        return Add(path, ClipProperty.AnchoredPositionY, new AnimationCurve(interpolation, keys.Select(k => new Keyframe(k.Time, k.Value.Y)).ToArray()));
    }

    /// <summary>Scales x, y and z through the given keys.</summary>
    public AnimationClip AnimateScale(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        Add(path, ClipProperty.ScaleX, new AnimationCurve(interpolation, keys.Select(k => new Keyframe(k.Time, k.Value.X)).ToArray()));
        Add(path, ClipProperty.ScaleY, new AnimationCurve(interpolation, keys.Select(k => new Keyframe(k.Time, k.Value.Y)).ToArray()));
        return Add(path, ClipProperty.ScaleZ, new AnimationCurve(interpolation, keys.Select(k => new Keyframe(k.Time, k.Value.Z)).ToArray()));
    }

    /// <summary>Fades the canvas group's alpha through the given keys.</summary>
    public AnimationClip AnimateAlpha(string path, Interpolation interpolation, params (float Time, float Value)[] keys) =>
        Add(path, ClipProperty.Alpha, new AnimationCurve(interpolation, keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray()));
}
