/*
 * Builds the arena in a test runtime and checks the resulting scene: its cameras, tagged pads,
 * walls, ramps, outfield and clear middle. The constructor does the building and runs two frames,
 * so every test starts from a fresh arena that has already been stepped. Some tests look objects
 * up by name, tag or type, while others probe the physics with rays and an overlap sphere or
 * measure the mesh itself.
 */
using System.Numerics;
using Drovane.Content.Arena;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;
using Drovane.Run.Arena;
using Drovane.Run.Cameras;
using Drovane.Run.Vehicles;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public sealed class ArenaBuildTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly Arena _arena;

    public ArenaBuildTests()
    {
        _arena = R.Construct(() => ArenaBuilder.Build(R));
        _t.Frames(2);
    }

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Build_RaceSetup_CreatesNoCarAndLeavesTheHighCameraOn()
    {
        var race = _arena.RaceManager;
        Assert.True(race._testMode);
        Assert.Equal(0, Lobby.Of(R).Count);
        Assert.Empty(race.Players);
        // Inactive objects are searched too, so null means that no car exists at all, not merely
        // that one is switched off.
        Assert.Null(R.FindObjectOfType<BaseController>(includeInactive: true));
        Assert.Equal(new CameraRigBase[] { _arena.ParallelCamera, _arena.ChaseCamera }, race._cameraControllersAvailable);
        Assert.True(_arena.ParallelCamera.SceneObject.ActiveSelf);
        Assert.False(_arena.ChaseCamera.SceneObject.ActiveSelf);
        // The high camera is the last rig of the scene: the run director activates the last one.
        Assert.Same(_arena.ParallelCamera, R.FindObjectsOfType<CameraRigBase>(includeInactive: true)[^1]);
        Assert.False(_t.Logged("List of Checkpoints is empty"));
        Assert.False(_t.Logged("List of StartPositions is empty"));
    }

    [Fact]
    public void Build_NamedObjects_PadsAreTaggedTriggers()
    {
        Assert.Equal("MiddlePoint", R.FindWithTag("MiddlePoint")?.Name);
        Assert.NotNull(R.Find("UI"));
        Assert.NotNull(R.FindObjectOfType<GravityManager>());
        Assert.Equal(ArenaLayers.Actors, R.Layers.NameToLayer("Actors"));
        foreach (var (pad, tag) in new[] { (_arena.SpeedBoost, "SpeedBoost"), (_arena.JumpBoost, "JumpBoost") })
        {
            Assert.Same(pad, R.FindWithTag(tag));
            Assert.True(pad.GetComponent<BoxCollider>()!.IsTrigger);
        }

        // By name: content tests elsewhere may repaint the cached floors meanwhile.
        Assert.Contains(_arena.FloorMaterial.MainTexture!.Name, FloorTextures.Planner.Select(t => t.Name));
        Assert.Equal(48f, _arena.FloorMaterial.MainTextureScale.X);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(0.7071f, 0.7071f)]
    public void Build_Walls_StopRaysAtTheEdgeEvenHigh(float x, float z)
    {
        var direction = new Vector3(x, 0f, z);
        foreach (float height in new[] { 5f, 25f })
        {
            Assert.True(R.Physics.Raycast(new Vector3(0f, height, 0f), direction, 1000f, out var hit));
            // A ray from the middle meets a square's edge where its larger component reaches
            // HalfSize. Along (1, 0) that is HalfSize itself; along (0.7071, 0.7071) it is about
            // 1.414 times HalfSize, at the corner. The directions have a length of about 1, so
            // hit.Distance can be compared directly.
            float edge = Arena.HalfSize / MathF.Max(MathF.Abs(x), MathF.Abs(z));
            Assert.InRange(hit.Distance, edge - 0.5f, edge + 0.5f);
        }
    }

    [Fact]
    public void Build_Ramps_RiseAlongTheirHeading()
    {
        // The first ramp lies 75 ahead of the middle and rises away from it.
        float Ground(float z) => R.Physics.Raycast(new Vector3(0f, 20f, z), -Vector3.UnitY, 40f, out var hit) ? 20f - hit.Distance : float.NaN;
        // Ground casts down from a height of 20, so a hit at distance 18.8 means ground at 1.2. A
        // miss gives NaN, which fails any range check. The three ranges below do not overlap, so
        // passing them all proves the rise.
        float low = Ground(71f);
        float mid = Ground(75f);
        float high = Ground(80.5f);
        Assert.InRange(low, 0.25f, 0.6f);
        Assert.InRange(mid, 1.0f, 1.4f);
        Assert.InRange(high, 2.0f, 2.45f);
    }

    [Fact]
    public void Build_Outfield_CoversTheLandRoundTheFloorAndNothingUnderIt()
    {
        var mesh = R.Find("Outfield")!.GetComponent<MeshRenderer>()!.Mesh!;
        float half = Arena.HalfSize;
        float outerHalf = half * 4f;
        double area = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var centre = (a + b + c) / 3f;
            // The floor is a square, so the larger of |X| and |Z| tells whether the triangle's
            // centre is outside it.
            Assert.True(MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Z)) > half, $"a triangle round {centre} lies under the floor");
            // Half the cross product of two sides, seen from above: sides of 2 and 3 at a right
            // angle give 3. Abs makes the winding order irrelevant.
            area += Math.Abs(((b.X - a.X) * (c.Z - a.Z)) - ((c.X - a.X) * (b.Z - a.Z))) / 2.0;
        }

        Assert.All(mesh.Vertices, v => Assert.True(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)) <= outerHalf + 0.01f));
        // The outer square less the floor: with outerHalf = 4 * half this is 64 - 4 = 60 times
        // half squared. A gap in the mesh would make the area fall short, and overlapping
        // triangles would push it over.
        double ring = (4.0 * outerHalf * outerHalf) - (4.0 * half * half);
        Assert.InRange(area, ring * 0.9999, ring * 1.0001);
    }

    [Fact]
    public void Build_Middle_ClearForTheStart()
    {
        var hits = new Collider[16];
        int n = R.Physics.OverlapSphere(new Vector3(0f, 1f, 0f), 30f, hits);
        // Only the first n slots were filled; the rest of the buffer is null and must be left out.
        // IsType demands the exact type, so any other collider within 30 of the start fails.
        Assert.All(hits.Take(n), c => Assert.IsType<GroundCollider>(c));
    }
}
