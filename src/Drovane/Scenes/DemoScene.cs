using System.Collections;
using System.Numerics;
using Drovane.Platform;

namespace Drovane.Scenes;

/// <summary>A small scene that shows the engine at work: a shaded object turning under a routine, a button with a sound, an animated panel.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Runtime runtime)
    {
        var turner = new SceneObject(runtime, "Turntable");
        turner.AddComponent<Turntable>();
    }

    /// <summary>Turns its object a step every frame from a routine.</summary>
    internal sealed class Turntable : Behaviour
    {
        public float degreesPerSecond = 45f;

        protected override void Start() => StartRoutine(nameof(Spin));

        private IEnumerator Spin()
        {
            while (true)
            {
                Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
                yield return null;
            }
        }
    }
}
