/*
 * Checks what rays and sphere overlaps report from the physics world: which collider, at what
 * distance, and under which layer mask and trigger setting. Most tests share one small scene of
 * boxes standing in a row along x, so the x of a query picks the box it meets. The sleeping and
 * moved body test builds its own world, because it has to step the simulation first.
 */
using System.Numerics;
using Drovane.Platform.Physics;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class PhysicsQueryTests
{
    /// <summary>
    /// A layer of the crate's own, so that a mask can leave out the crate and nothing else.
    /// </summary>
    private const int BoxLayer = 8;

    /// <summary>
    /// The boxes stand 5 apart with their tops at y 1.5, over ground at y 0. Each differs in one
    /// way: layer, trigger, rigid body, or layer 2, which the default ray mask leaves out. The
    /// caller disposes the fixture.
    /// </summary>
    private static PhysicsFixture Scene()
    {
        var f = new PhysicsFixture();
        f.Ground();
        f.Box("Crate", new Vector3(0f, 1f, 0f), layer: BoxLayer);
        f.Box("Zone", new Vector3(5f, 1f, 0f), trigger: true);
        f.Box("Caster", new Vector3(10f, 1f, 0f), body: true);
        f.Box("Hidden", new Vector3(15f, 1f, 0f), layer: 2);
        return f;
    }

    /// <summary>
    /// Rays start at y 5. A box top at 1.5 is met after 3.5 and the ground after 5, while a ray of
    /// length 3 ends at y 2 and meets nothing. A box that is masked out or ignored lets the ray
    /// through to the ground.
    /// </summary>
    public static TheoryData<float, float, int, QueryTriggers, string?, float> RayCases => new()
    {
        // origin x, ray length, layer mask, triggers, expected collider, expected distance
        { 0f, 10f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, "Crate", 3.5f },
        { 0f, 3f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, null, 0f },
        { 0f, 10f, ~(1 << BoxLayer), QueryTriggers.Ignore, "Ground", 5f },
        { 5f, 10f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, "Ground", 5f },
        { 5f, 10f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Collide, "Zone", 3.5f },
        { 15f, 10f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, "Ground", 5f },
        { 15f, 10f, PhysicsWorld.AllLayers, QueryTriggers.Ignore, "Hidden", 3.5f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_Down_HitsWhatTheMaskAndLengthAllow(float x, float length, int mask, QueryTriggers triggers, string? expected, float distance)
    {
        using var f = Scene();
        // The direction is 3 long on purpose: length and distance must still be in world units,
        // not multiples of the direction.
        bool hit = f.World.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY * 3f, length, out var h, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (expected is null)
        {
            Assert.Null(h.Collider);
            return;
        }

        Assert.Equal(expected, h.Collider!.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(x, 5f - distance, 0f), h.Point);
        Assert.True(Vector3.Distance(Vector3.UnitY, h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    [Fact]
    public void Raycast_FromInsideCaster_PassesOutOfItsOwnBox()
    {
        using var f = Scene();
        // The ray starts at the centre of the caster's box, 1 above the ground. That box is not
        // reported, so the ground is the first hit.
        Assert.True(f.World.Raycast(new Vector3(10f, 1f, 0f), -Vector3.UnitY, 5f, out var h));
        Assert.Equal("Ground", h.Collider!.Name);
        Assert.Equal(1f, h.Distance, 3);
        Assert.Null(h.Rigidbody);

        // The same box seen from outside is hit, and the hit names its rigid body.
        Assert.True(f.World.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, 10f, out var fromAbove));
        Assert.Equal("Caster", fromAbove.Collider!.Name);
        Assert.NotNull(fromAbove.Rigidbody);
    }

    [Fact]
    public void Raycast_SleepingAndMovedBodies_AreSeen()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Box", new Vector3(0f, 0.5f, 0f), body: true);
        // Long enough for the box to come to rest and fall asleep, which the next line makes sure
        // of.
        f.Steps(200);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.True(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var h));
        Assert.Equal("Box", h.Collider!.Name);

        // No step runs between the teleport and the ray, so the query must see the new place at
        // once.
        box.GetComponent<Rigidbody>()!.Teleport(new Vector3(20f, 0.5f, 0f), Quaternion.Identity);
        Assert.True(f.World.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, 10f, out h));
        Assert.Equal("Box", h.Collider!.Name);
    }

    [Fact]
    public void OverlapSphere_ReturnsCollidersWithinRadiusOnMaskedLayers_InIdOrder()
    {
        using var f = Scene();
        var results = new Collider[8];
        // The box centres are 2.5 away and the radius is 2.2, so the boxes are found by their
        // extent, not their centre. Triggers are included when nothing else is asked for.
        int n = f.World.OverlapSphere(new Vector3(2.5f, 1f, 0f), 2.2f, results);
        Assert.Equal(["Ground", "Crate", "Zone"], results.Take(n).Select(c => c.Name));

        // The mask removes the crate and the trigger setting removes the zone.
        n = f.World.OverlapSphere(new Vector3(2.5f, 1f, 0f), 2.2f, results, ~(1 << BoxLayer), QueryTriggers.Ignore);
        Assert.Equal(["Ground"], results.Take(n).Select(c => c.Name));

        // Spans y 2.5 to 3.5, clear above the box tops.
        n = f.World.OverlapSphere(new Vector3(2.5f, 3f, 0f), 0.5f, results);
        Assert.Equal(0, n);

        // With room for one, the count stops at the array's length and the first in order is kept.
        var one = new Collider[1];
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(2.5f, 1f, 0f), 2.2f, one));
        Assert.Equal("Ground", one[0].Name);
    }
}
