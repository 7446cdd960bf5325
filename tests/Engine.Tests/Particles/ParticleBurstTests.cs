/*
 * Checks ParticleBurst by what it draws: each test builds a burst, plays it or emits from it,
 * advances the host, then reads the shapes of the last frame. The host steps 0.25 s at a time and
 * its headless platform is told to build frames, so ages, speeds and distances come out as short
 * sums. Host must be called before Make, as every test here does.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class ParticleBurstTests
{
    private static TestHost Host() => new(dt: 0.25f, platform: new HeadlessPlatform { BuildFrames = true });

    /// <summary>
    /// Setup runs last, so a test's own values override the one-second lifetime and zero gravity
    /// set here.
    /// </summary>
    private static ParticleBurst Make(Action<ParticleBurst>? setup = null)
    {
        var go = new GameObject("fx");
        var p = go.AddComponent<ParticleBurst>();
        p.Lifetime = 1f;
        p.Gravity = 0f;
        setup?.Invoke(p);
        return p;
    }

    [Fact]
    public void Burst_Played_DrawsOneShapePerParticleUntilLifetimeEnds()
    {
        using var t = Host();
        var p = Make(b => { b.BurstCount = 12; b.Shape = Shape.Sphere; });
        p.Play();
        Assert.True(p.IsAlive);

        // Three frames bring the age to 0.75 s, still below the 1 s lifetime, so all 12 are drawn.
        t.Step(3);
        var shapes = t.Platform.LastFrame!.Shapes;
        Assert.Equal(12, shapes.Count);
        Assert.All(shapes, s => Assert.Equal(Shape.Sphere, s.Shape));

        // Age reaches the 1 s lifetime on the fourth 0.25 s frame.
        t.Step();
        Assert.False(p.IsAlive);
        Assert.Empty(t.Platform.LastFrame!.Shapes);
    }

    [Fact]
    public void Emit_BeyondMaxParticles_KeepsOnlyWhatFits()
    {
        using var t = Host();
        var p = Make(b => b.MaxParticles = 5);
        // Emit returns how many were really added: 3 of 5 slots are taken, then 10 requested fit
        // only 2, then none fit.
        Assert.Equal(3, p.Emit(3));
        Assert.Equal(2, p.Emit(10));
        Assert.Equal(0, p.Emit(1));
        t.Step();
        Assert.Equal(5, t.Platform.LastFrame!.Shapes.Count);
    }

    [Fact]
    public void Particle_HalfLife_SizeAndColourHalfwayAndMovedAlongTurnedUp()
    {
        using var t = Host();
        var p = Make(b =>
        {
            b.Lifetime = 2f;
            b.StartSize = 1f;
            b.EndSize = 0.5f;
            b.StartColor = new Color(1, 0, 0, 1);
            b.EndColor = new Color(0, 0, 1, 0);
            b.Spread = 0f;
            b.SpeedMin = b.SpeedMax = 4f;
        });
        // Up turned 90° about Z points along −X.
        p.Transform.Position = new Vector3(1, 2, 3);
        p.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        p.Emit(1);
        // Four frames make 1 s, half of the 2 s life.
        t.Step(4);

        var s = Assert.Single(t.Platform.LastFrame!.Shapes);
        // Size is halfway from 1 to 0.5. Both diagonal entries hold it although the emitter is
        // turned 90°, so the turn steers the motion without rotating the drawn shape.
        Assert.Equal(0.75f, s.World.M11, 4);
        Assert.Equal(0.75f, s.World.M22, 4);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), s.Color);
        Assert.Equal(new Vector3(1 - 4 * 1f, 2, 3), s.World.Translation, new ApproxVector3(1e-4f));
    }

    [Fact]
    public void Particle_Gravity_PullsDownOverLife()
    {
        using var t = Host();
        // With a start speed of 0 only gravity moves the particle, and a positive Gravity means
        // downwards.
        var p = Make(b => { b.Gravity = 4f; b.Spread = 0f; b.SpeedMin = b.SpeedMax = 0f; b.Lifetime = 5f; });
        p.Emit(1);
        t.Step(2);
        // Semi-implicit: v = -1, then -2; y = -0.25 - 0.5.
        Assert.Equal(-0.75f, t.Platform.LastFrame!.Shapes[0].World.Translation.Y, 4);
    }

    [Fact]
    public void Emit_WithSpread_StaysInConeAndLeavesGameRandomUntouched()
    {
        // A reference draw from a run without particles. The comparison at the end needs both
        // hosts to start Rand.Game in the same state and step once before drawing.
        uint quiet;
        using (var plain = Host())
        {
            plain.Step();
            quiet = Rand.Game.NextUInt();
        }
        using var t = Host();
        var p = Make(b => { b.Spread = 30f; b.SpeedMin = 1f; b.SpeedMax = 2f; b.MaxParticles = 200; });
        p.Emit(200);
        t.Step();
        foreach (var s in t.Platform.LastFrame!.Shapes)
        {
            var moved = s.World.Translation;
            var dist = moved.Length();
            // One 0.25 s frame at speeds from 1 to 2 gives distances from 0.25 to 0.5.
            Assert.InRange(dist, 0.25f - 1e-4f, 0.5f + 1e-4f);
            // The dot product of two unit vectors is the cosine of their angle, so staying within
            // 30° of up means at least cos 30°, about 0.866.
            Assert.True(Vector3.Dot(moved / dist, Vector3.UnitY) >= MathF.Cos(30f * MathUtil.Deg2Rad) - 1e-4f);
        }
        // The whole cone is used, not just its axis or its rim.
        var angles = t.Platform.LastFrame!.Shapes.Select(s => MathF.Acos(Vector3.Normalize(s.World.Translation).Y) * MathUtil.Rad2Deg).ToList();
        Assert.InRange(angles.Max(), 25f, 30.01f);
        Assert.InRange(angles.Min(), 0f, 10f);
        Assert.Equal(quiet, Rand.Game.NextUInt());
    }

    [Fact]
    public void Burst_Disabled_StopsDrawingAndForgetsParticles()
    {
        using var t = Host();
        // The 10 s lifetime far outlasts the test, so the particles can only vanish through
        // disabling.
        var p = Make(b => { b.BurstCount = 4; b.Lifetime = 10f; });
        p.Play();
        t.Step();
        Assert.Equal(4, t.Platform.LastFrame!.Shapes.Count);
        p.Enabled = false;
        t.Step();
        Assert.Empty(t.Platform.LastFrame!.Shapes);
        Assert.Equal(0, p.Emit(3));
        p.Enabled = true;
        t.Step();
        // Enabling again draws nothing, which shows the particles were dropped and not merely
        // hidden.
        Assert.Empty(t.Platform.LastFrame!.Shapes);
        Assert.False(p.IsAlive);
    }
}
