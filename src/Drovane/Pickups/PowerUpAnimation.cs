using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Pickups;

/// <summary>
/// An item lying on the arena floor: it spins, breathes in size and bobs while it waits, and when
/// the player's car drives into it, its tag decides what collecting it does.
/// </summary>
public sealed class PowerUpAnimation : Behaviour
{
    public bool _animateRotation = true;
    public Vector3 rotationSpeedsInDegreePerSecond;
    public RotationType rotationType = RotationType.SelfAxis;
    public bool _animateScale = true;
    public float scaleMin = 0.5f;
    public float scaleMax = 1.5f;
    public float scaleCycleDuration = 5f;
    public bool _animateYOffset = true;
    public float yOffsetAmplitude = 1f;
    public float yOffsetCycleDuration = 5f;
    public Vector3 _startLocalPosition;
    public Quaternion _startLocalRotation = Quaternion.Identity;
    public Vector3 _startLocalScale = Vector3.One;
    public Transform? _transform;

    /// <summary>
    /// How far the height phase lifts the item, as a share of <see cref="yOffsetAmplitude"/>: a
    /// pickup hovers a little over the floor; a full unit would lift it out of the car's reach.
    /// </summary>
    public float yOffsetShare = 0.25f;

    /// <summary>The last height phase computed (−1 to 1), kept so the bob can be inspected.</summary>
    public float yOffsetPhase;

    protected override void Awake()
    {
        _transform = Transform;
        _startLocalPosition = Transform.LocalPosition;
        _startLocalRotation = Transform.LocalRotation;
        _startLocalScale = Transform.LocalScale;
    }

    // Stopped (caught by the magnet, collected), an item freezes where its spin and pulse are; it
    // starts again from its own size (a pooled coin laid again): its trigger keeps its shape only
    // at the size it was made with.
    protected override void OnEnable()
    {
        if (_animateScale && _transform is not null)
        {
            _transform.LocalScale = _startLocalScale;
        }
    }

    // Put away (collected, back to its pool) it is given its own size at once, so its trigger is
    // laid again at that size: the trigger takes the object's scale when it comes back, before
    // this animation's OnEnable. Only switched off (the magnet's catch), it keeps where it was.
    protected override void OnDisable()
    {
        if (_animateScale && _transform is not null && !SceneObject.ActiveInHierarchy)
        {
            _transform.LocalScale = _startLocalScale;
        }
    }

    public bool GetAnimateScale() => _animateScale;

    public void SetAnimateScale(bool newAnimateScale)
    {
        _animateScale = newAnimateScale;
        if (!newAnimateScale)
        {
            Transform.LocalScale = _startLocalScale;
        }
    }

    public bool GetAnimateYOffset() => _animateYOffset;

    public void SetAnimateYOffset(bool newAnimateYOffset)
    {
        _animateYOffset = newAnimateYOffset;
        if (!newAnimateYOffset)
        {
            Transform.LocalPosition = _startLocalPosition;
        }
    }

    public bool GetAnimateRotation() => _animateRotation;

    public void SetAnimateRotation(bool newAnimateRotation)
    {
        _animateRotation = newAnimateRotation;
        if (!newAnimateRotation)
        {
            Transform.LocalRotation = _startLocalRotation;
        }
    }

    protected override void Update()
    {
        var t = _transform ?? Transform;
        float time = Runtime.Clock.Time;
        if (_animateScale)
        {
            float f = 1f;
            if (scaleCycleDuration != 0f)
            {
                float s = MathF.Sin(time / scaleCycleDuration * MathF.PI * 2f);
                float u = (s + 1f) / 2f;
                f = scaleMin + ((scaleMax - scaleMin) * u);
            }

            t.LocalScale = _startLocalScale * f;
        }

        if (_animateRotation)
        {
            t.Rotate(rotationSpeedsInDegreePerSecond * Runtime.Clock.DeltaTime, rotationType == RotationType.SelfAxis ? Space.Self : Space.World);
        }

        if (_animateYOffset && yOffsetCycleDuration != 0f)
        {
            yOffsetPhase = MathF.Sin(time / yOffsetCycleDuration * MathF.PI * 2f);
            // The bob rides on whatever x and z the item has now: a relocated item (the director
            // moves returning pickups) must not be pulled back to where it was made.
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, _startLocalPosition.Y + (yOffsetPhase * yOffsetAmplitude * yOffsetShare), p.Z);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PickupTags.IsPlayer(other))
        {
            return;
        }

        PickupCollection.Collect(SceneObject, withBursts: true);
    }
}
