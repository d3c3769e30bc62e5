using System.Collections;
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Pickups;

/// <summary>
/// Keeps a 2D body drifting: once a second it points the object's constant force in one of
/// sixteen directions, drawn at random, so a decoration floats about without a path.
/// </summary>
public sealed class CForce : Behaviour
{
    private static readonly WaitForSeconds OneSecond = new(1f);

    public ConstantForce2D? c2d;
    public float speed;

    /// <summary>The last direction drawn (1 to 16).</summary>
    public int lastDraw;

    protected override void Start()
    {
        c2d = GetComponent<ConstantForce2D>();
        StartRoutine(nameof(AddForce));
    }

    /// <summary>Draws a new direction every second, for as long as the component lives.</summary>
    public IEnumerator AddForce()
    {
        yield return new WaitForSeconds(0f);
        while (true)
        {
            lastDraw = Runtime.Random.Range(1, 17);
            var (force, relative) = Forces(lastDraw, speed);
            if (c2d is not null)
            {
                c2d.Force = force;
                c2d.RelativeForce = relative;
            }

            yield return OneSecond;
        }
    }

    /// <summary>The force and the relative force for draw <paramref name="r"/> (1 to 16) at magnitude <paramref name="s"/>.</summary>
    public static (Vector2 Force, Vector2 Relative) Forces(int r, float s) => r switch
    {
        1 => (new(-s, 0f), Vector2.Zero),
        2 => (new(s, 0f), Vector2.Zero),
        3 => (new(0f, -s), Vector2.Zero),
        4 => (new(0f, s), Vector2.Zero),
        5 => (new(-s, -s), Vector2.Zero),
        6 => (new(s, s), Vector2.Zero),
        7 => (new(s, -s), Vector2.Zero),
        8 => (new(-s, s), Vector2.Zero),
        9 => (new(-s, 0f), new(-s, 0f)),
        10 => (new(s, 0f), new(s, 0f)),
        11 => (new(0f, -s), new(0f, -s)),
        12 => (new(0f, s), new(0f, s)),
        13 => (new(-s, -s), new(-s, -s)),
        14 => (new(s, s), new(s, s)),
        15 => (new(s, -s), new(1f, -1f)),
        16 => (new(-s, s), new(-s, s)),
        _ => throw new ArgumentOutOfRangeException(nameof(r), r, "A draw is a whole number from 1 to 16."),
    };
}
