/*
 * Checks particle systems and trails by stepping a simulated runtime and comparing counts, buffer
 * lengths and positions. xUnit makes a new instance of the class for each test, so each test has
 * its own TestRuntime, which Dispose ends. A test builds its system through MakeSystem, or through
 * Sparks for the crash burst, passes time with Frames and then asserts on what is left. The
 * expected numbers rest on 60 frames per second, so a changed frame count, lifetime or duration
 * means working the sums again.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class RenderingEffectsTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    private ParticleSystem MakeSystem(Action<ParticleSystem>? setup = null, SceneObject? parent = null)
    {
        return _t.Runtime.Construct(() =>
        {
            var obj = new SceneObject(_t.Runtime, "Fx", parent);
            var ps = obj.AddComponent<ParticleSystem>();
            // Ten seconds outlasts the frames run by the tests that keep this value, so there no
            // particle dies of age and counts stay predictable.
            ps.StartLifetime = 10f;
            // Runs after the default lifetime is set, so a test's own StartLifetime wins.
            setup?.Invoke(ps);
            return ps;
        });
    }

    /// <summary>A car's sparks: a short burst of 24 played at every crash, its sparks outliving the burst, at most 64.</summary>
    private ParticleSystem Sparks(bool atCapFromStart) => MakeSystem(p =>
    {
        p.Loop = false;
        p.PlayOnAwake = false;
        p.Duration = 0.3f;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 24));
        // Longer than the 0.35 s between crashes but shorter than two such gaps, 0.7 s, so at most
        // two bursts overlap: 2 × 24 = 48, under the cap of 64.
        p.StartLifetime = new ParticleRange(0.5f, 0.55f);
        p.MaxParticles = 64;
        p.BufferAtCapFromStart = atCapFromStart;
    });

    /// <summary>
    /// The starting buffer of 28 holds one burst of 24 but not the 48 of two, so the second crash
    /// forces a growth, and that goes straight to 64. The ten crashes after it must leave the
    /// length there.
    /// </summary>
    [Fact]
    public void Burst_PlayedAgainWhileTheLastOneFlies_MadeAtStart_GrowsOnceToItsCap()
    {
        var ps = Sparks(atCapFromStart: false);
        _t.Frames(1);
        Assert.Equal(28, ps.Capacity);
        Assert.Equal(28, ps.BufferLength);

        // Played every 0.35 s: each burst is still in the air when the next one comes.
        int Crash()
        {
            ps.Play();
            _t.Frames(1);
            // Read one frame after Play, when the new burst is out and the one before it, about
            // 0.35 s old, still flies. The 20 frames that follow complete the gap of 21 frames.
            int alive = ps.ParticleCount;
            _t.Frames(20);
            return alive;
        }

        Assert.Equal(24, Crash());
        Assert.Equal(48, Crash());
        Assert.Equal(64, ps.BufferLength);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(48, Crash());
        }

        Assert.Equal(64, ps.BufferLength);
    }

    [Fact]
    public void Burst_WithItsBufferAtTheCapFromStart_NeverGrowsInPlay()
    {
        var ps = Sparks(atCapFromStart: true);
        _t.Frames(1);
        Assert.Equal(64, ps.BufferLength);

        // Two bursts in the air at once fit in the buffer made at the start.
        for (int i = 0; i < 3; i++)
        {
            ps.Play();
            _t.Frames(21);
        }

        // The newest burst is about 0.35 s old and the one before it about 0.7 s, past its life,
        // so a single burst remains until the next Play.
        Assert.Equal(24, ps.ParticleCount);
        ps.Play();
        _t.Frames(1);
        Assert.Equal(48, ps.ParticleCount);
        Assert.Equal(64, ps.BufferLength);
    }

    [Fact]
    public void Emission_RatePerSecond_CountsOnTheGameClock()
    {
        var ps = MakeSystem(p => p.EmissionRate = 20f);

        _t.Frames(60);

        // Sixty frames make one second, so 20 particles are due. The margin of one covers
        // rounding, as each frame adds only a third of a particle.
        Assert.InRange(ps.ParticleCount, 19, 21);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
    }

    [Fact]
    public void Emission_TimeScaleZero_EmitsAndMovesNothing()
    {
        var ps = MakeSystem(p => p.EmissionRate = 20f);
        _t.Frames(30);
        // Half a second at 20 per second has emitted about ten particles, so index 0 below exists.
        int count = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        _t.Runtime.Clock.TimeScale = 0f;

        _t.Frames(30);

        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);
    }

    [Fact]
    public void Particles_DieAtTheEndOfTheirLifetime()
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 0f;
            p.StartLifetime = 0.5f;
        });
        ps.Emit(7);
        Assert.Equal(7, ps.ParticleCount);

        // A life of 0.5 s is 30 frames: after 20 frames all seven still live, after 35 none does.
        _t.Frames(20);
        Assert.Equal(7, ps.ParticleCount);
        _t.Frames(15);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_AtCycleTimes_AndNonLoopingSystemStops()
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 0f;
            p.Loop = false;
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 3));
        });

        _t.Frames(1);
        Assert.Equal(5, ps.ParticleCount);
        // Frame 31 is at about 0.52 s, just past the second burst: 5 + 3 = 8. Frame 71 is at about
        // 1.18 s, past the duration, yet the particles have ten seconds to live, so the system is
        // alive without playing.
        _t.Frames(30);
        Assert.Equal(8, ps.ParticleCount);
        _t.Frames(40);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void StopWithChildren_StopsEmittingBelow_ParticlesLiveOn_PlayStartsAgain()
    {
        var parent = MakeSystem(p => p.EmissionRate = 30f);
        var child = MakeSystem(p => p.EmissionRate = 30f, parent.SceneObject);
        _t.Frames(10);

        parent.Stop(withChildren: true);
        // Counts are taken after the stop, so equality ten frames later shows that neither system
        // emitted and no particle was lost.
        int p0 = parent.ParticleCount;
        int c0 = child.ParticleCount;
        _t.Frames(10);

        Assert.True(c0 > 0 && p0 > 0);
        Assert.Equal(p0, parent.ParticleCount);
        Assert.Equal(c0, child.ParticleCount);
        Assert.False(child.IsEmitting);

        parent.Play(withChildren: true);
        _t.Frames(10);
        Assert.True(child.ParticleCount > c0);

        parent.Stop(withChildren: true, clear: true);
        // No frame runs in between: clearing takes effect within the Stop call, on the child too.
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void Particles_CapAtMaxAndFallWithGravity()
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 0f;
            p.MaxParticles = 4;
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.Shape = ParticleShape.Point;
        });
        ps.Emit(10);
        Assert.Equal(4, ps.ParticleCount);

        _t.Frames(30);

        // Half a second of fall from rest at 9.81 is about 1.23 down. The range leaves room for
        // the error of stepping it in 30 frames.
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.Position.Y, -1.4f, -1.1f));
    }

    [Fact]
    public void Emit_NegativeCount_Throws()
    {
        var ps = MakeSystem();
        Assert.Throws<ArgumentException>(() => ps.Emit(-1));
    }

    [Fact]
    public void Trail_RecordsMovedPoints_AndDropsOldOnes()
    {
        var obj = new SceneObject(_t.Runtime, "Rocket");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;

        for (int i = 0; i < 20; i++)
        {
            obj.Transform.Position = new Vector3(0f, 0f, i);
            _t.Frames(1);
        }

        // 0.5 s at 60 frames per second keeps the last 30 frames, here all 20 points.
        Assert.Equal(20, trail.PositionCount);
        // Points are kept oldest first, so the newest position is at the last index.
        Assert.Equal(new Vector3(0, 0, 19), trail.GetPosition(trail.PositionCount - 1));

        // Standing still adds nothing; after the trail time every old point is gone.
        _t.Frames(40);
        Assert.True(trail.PositionCount <= 2, $"{trail.PositionCount} points left");

        // Switching the trail off and on empties it at once, with no frame in between.
        trail.Enabled = false;
        trail.Enabled = true;
        Assert.Equal(0, trail.PositionCount);
    }
}
