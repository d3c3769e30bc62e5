/*
 * Writes a clip's curve values for one moment into scene objects. AnimationState and AnimatorState
 * each build a sampler for their clip and pass in the time, since the sampler keeps no clock.
 * Sample resolves each curve's target, evaluates the curve and hands the value to Apply, which
 * picks the component to write. AnimationTime supplies the frame delta by which both players move
 * that time.
 */
using Drovane.Platform.UI;

namespace Drovane.Platform.Animation;

/// <summary>Applies one clip to the objects below one root, with the targets of its curves looked up once and kept.</summary>
internal sealed class ClipSampler
{
    private readonly AnimationClip _clip;
    private readonly SceneObject _root;
    private readonly SceneObject?[] _targets;

    public ClipSampler(AnimationClip clip, SceneObject root)
    {
        _clip = clip;
        _root = root;
        // Slot i belongs to curve i, and null means not found yet. The size is fixed here, so add
        // all curves before AddClip or AddState; Sample applies nothing when the counts differ.
        _targets = new SceneObject?[clip.Curves.Count];
    }

    public void Sample(float time)
    {
        var curves = _clip.Curves;
        if (_targets.Length != curves.Count)
        {
            // Curves added after the clip was first played are sampled from the next play on.
            return;
        }

        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var target = _targets[i];
            // A missing path is looked up again on every sample, so a child created later is
            // picked up; a found target is kept until destroyed, even if renamed.
            if (target is null || target.IsDestroyed)
            {
                target = c.Path.Length == 0 ? _root : _root.Transform.Find(c.Path)?.SceneObject;
                _targets[i] = target;
                if (target is null)
                {
                    continue;
                }
            }

            Apply(target, c.Property, c.Curve.Evaluate(time));
        }
    }

    private static void Apply(SceneObject target, ClipProperty property, float v)
    {
        var t = target.Transform;
        switch (property)
        {
            case ClipProperty.AnchoredPositionX:
            case ClipProperty.AnchoredPositionY:
                var rt = target.GetComponent<RectTransform>();
                if (rt is not null)
                {
                    var p = rt.AnchoredPosition;
                    // X and Y arrive as separate curves, so each write keeps the other axis: at
                    // (10, 20), an X value of 5 gives (5, 20).
                    rt.AnchoredPosition = property == ClipProperty.AnchoredPositionX ? p with { X = v } : p with { Y = v };
                }
                else
                {
                    var p = t.LocalPosition;
                    t.LocalPosition = property == ClipProperty.AnchoredPositionX ? p with { X = v } : p with { Y = v };
                }

                break;
            case ClipProperty.ScaleX:
                t.LocalScale = t.LocalScale with { X = v };
                break;
            case ClipProperty.ScaleY:
                t.LocalScale = t.LocalScale with { Y = v };
                break;
            case ClipProperty.ScaleZ:
                t.LocalScale = t.LocalScale with { Z = v };
                break;
            case ClipProperty.Alpha:
                var group = target.GetComponent<CanvasGroup>();
                if (group is not null)
                {
                    group.Alpha = v;
                }
                else if (target.GetComponent<Graphic>() is { } g)
                {
                    // Only the colour path clamps here, so a key of 1.2 becomes 1; the group above
                    // receives the raw value.
                    g.Color = g.Color with { A = Math.Clamp(v, 0f, 1f) };
                }

                break;
            case ClipProperty.SizeDeltaX:
            case ClipProperty.SizeDeltaY:
                // Without a rectangle the value is dropped, as there is no fallback like the one
                // for positions.
                if (target.GetComponent<RectTransform>() is { } r)
                {
                    var s = r.SizeDelta;
                    r.SizeDelta = property == ClipProperty.SizeDeltaX ? s with { X = v } : s with { Y = v };
                }

                break;
        }
    }
}

/// <summary>Helpers shared by the animation player and the animator.</summary>
internal static class AnimationTime
{
    public static float Delta(Runtime runtime, bool unscaled) => unscaled ? runtime.Clock.UnscaledDeltaTime : runtime.Clock.DeltaTime;
}
