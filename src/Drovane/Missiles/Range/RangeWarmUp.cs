using System.Numerics;
using Drovane.Content.Missiles;
using Drovane.Platform;
using Drovane.Platform.Audio;

namespace Drovane.Missiles.Range;

/// <summary>
/// Breaks one drone far under the ground while the range is being built, so the code of the first
/// explosion, its debris, smoke and dust is compiled before the player's first hit (it cost a
/// frame of about 50 ms), then sweeps the pieces away a few frames later.
/// </summary>
public sealed class RangeWarmUp : Behaviour
{
    private readonly List<SceneObject> _made = new();
    private int _frames;

    /// <summary>Makes the throwaway explosion and the sweeper that clears it.</summary>
    public static void Prime(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var sweeper = new SceneObject(runtime, "RangeWarmUp").AddComponent<RangeWarmUp>();
        long first = sweeper.SceneObject.InstanceId;
        var deep = new Vector3(0f, -800f, 0f);
        var target = runtime.Instantiate(runtime.Templates.Get(MissileTemplates.Target), deep, Quaternion.Identity);
        var missile = runtime.Instantiate(runtime.Templates.Get(MissileTemplates.Arrow), deep + new Vector3(0f, 0f, -30f), Quaternion.Identity);
        missile.GetComponent<MissileController>()!.Target = target.Transform;
        var blast = runtime.Instantiate(runtime.Templates.Get(MissileTemplates.Blast), deep, Quaternion.Identity);
        if (blast.GetComponent<AudioSource>() is { } sound)
        {
            sound.Mute = true;
        }

        foreach (var o in runtime.Objects)
        {
            if (o.InstanceId > first && o.Parent is null)
            {
                sweeper._made.Add(o);
            }
        }

        target.SetActive(false);
    }

    protected override void Update()
    {
        if (++_frames < 4)
        {
            return;
        }

        foreach (var o in _made)
        {
            Runtime.Destroy(o);
        }

        _made.Clear();
        Runtime.Destroy(SceneObject);
    }
}
