/*
 * Checks how a particle system behaves in time: emission, bursts, motion, size and colour over the
 * life, playback control and copying. Make configures a system and adds it to the world's scene,
 * so that stepping the world steps the system; Detached builds one outside the scene, which a test
 * advances through Simulate. Several tests turn off PlayOnAwake and call Emit to get a known
 * number of particles, while others let the emission rate run. Whole systems are compared through
 * Snapshot.
 */
using System.Numerics;

namespace Wishreel.Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Settings go in before AddRoot because joining the scene can already start the system: with
    /// Prewarm, particles exist before the first step.
    /// </summary>
    ParticleSystem Make(Action<ParticleSystem> configure, string name = "Confetti")
    {
        var o = new SceneObject(name);
        var ps = o.AddComponent<ParticleSystem>();
        configure(ps);
        world.Scenes.AddRoot(o);
        return ps;
    }

    /// <summary>
    /// With a ten-second life the particles are meant to outlive the test, so counts show emission
    /// alone. The range of speeds and the wide spread make particles differ, which gives the
    /// snapshot comparisons something to tell apart.
    /// </summary>
    static void Steady(ParticleSystem ps, float rate = 50f)
    {
        ps.Emission.RateOverTime = rate;
        ps.Main.StartLifetime = new FloatRange(10f);
        ps.Main.StartSpeed = new FloatRange(50f, 150f);
        ps.Shape.Spread = 360f;
    }

    /// <summary>
    /// Copies the state out, so a snapshot taken before a step still shows that moment, and
    /// Assert.Equal compares it element by element.
    /// </summary>
    static (Vector2, Vector2, float, Color)[] Snapshot(ParticleSystem ps) =>
        ps.Particles.ToArray().Select(p => (p.Position, p.Velocity, p.Size, p.Color)).ToArray();

    [Fact]
    public void The_same_seed_plays_the_same_particles_and_another_seed_does_not()
    {
        void Configure(ParticleSystem ps, int seed)
        {
            Steady(ps);
            ps.Main.Seed = seed;
            ps.Main.StartColor = new ColorRange(Color.Red, Color.Blue);
            ps.Main.StartSize = new FloatRange(5f, 25f);
            ps.Main.Gravity = new Vector2(0, -200);
        }
        // All three run in the same world, so a match between a and b also shows that they do not
        // draw from one shared random sequence.
        var a = Make(ps => Configure(ps, 7), "A");
        var b = Make(ps => Configure(ps, 7), "B");
        var c = Make(ps => Configure(ps, 8), "C");
        world.StepFrames(90);
        Assert.True(a.ParticleCount > 0);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.NotEqual(Snapshot(a), Snapshot(c));
    }

    [Theory]
    [InlineData(1f / 120)]
    [InlineData(1f / 30)]
    [InlineData(0.25f)]
    public void A_steady_rate_gives_the_same_count_whatever_the_frame_step(float step)
    {
        // The life exceeds the 2 s run, so the count equals the number emitted. A step of 0.25 s
        // must emit 10 particles at once while 1/120 s earns a third of one, so fractions have to
        // carry over between frames.
        var ps = Make(ps => Steady(ps, 40f));
        world.StepSeconds(2.0, step);
        Assert.InRange(ps.ParticleCount, 79, 80); // 40 per second for 2 s; the last may fall on the frame edge
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_also_when_one_frame_spans_several_cycles()
    {
        var ps = Make(ps =>
        {
            ps.Emission.RateOverTime = 0f;
            // Burst times count from the start of a cycle, here one second long: ten particles at
            // 0 s and five at 0.5 s.
            ps.Emission.Bursts.Add(new ParticleBurst(0f, 10));
            ps.Emission.Bursts.Add(new ParticleBurst(0.5f, 5));
            ps.Main.Duration = 1f;
            // The long life and the high limit keep deaths and refused births out of the sum.
            ps.Main.StartLifetime = new FloatRange(100f);
            ps.Main.MaxParticles = 10_000;
        });
        world.Step(1f / 60);
        Assert.Equal(10, ps.ParticleCount);
        // The clock stands at 1/60 s, so this step ends at about 0.517 s, just past the second
        // burst.
        world.Step(0.5f);
        Assert.Equal(15, ps.ParticleCount);
        world.Step(3f); // through three more cycle starts and three half-way points
        // The clock went from about 0.517 s to 3.517 s, past the starts at 1, 2 and 3 s and the
        // halves at 1.5, 2.5 and 3.5 s: 3 × (10 + 5) = 45 on top of the 15.
        Assert.Equal(15 + 3 * 15, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_emitting_after_its_duration_and_stops_playing_when_its_last_particle_dies()
    {
        var ps = Make(ps =>
        {
            ps.Main.Loop = false;
            ps.Main.Duration = 1f;
            ps.Main.StartLifetime = new FloatRange(0.5f);
            ps.Emission.RateOverTime = 20f;
        });
        world.StepSeconds(1.0, 0.05);
        Assert.True(ps.IsPlaying);
        // At 1.3 s the particles born after 0.8 s are still alive; the last, born near 1.0 s, is
        // gone by about 1.5 s, well before the final check at 1.8 s.
        world.StepSeconds(0.3, 0.05);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        world.StepSeconds(0.5, 0.05);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Gravity_and_speed_move_a_particle_along_its_parabola()
    {
        var ps = Make(ps =>
        {
            ps.Main.PlayOnAwake = false;
            ps.Main.StartSpeed = new FloatRange(100f);
            ps.Main.StartLifetime = new FloatRange(5f);
            ps.Main.Gravity = new Vector2(0f, -100f);
            ps.Shape.Direction = 0f; // to the right
        });
        ps.Emit(1);
        // A thousand steps of 1 ms keep the integration error small: the exact drop is 100 × 1² /
        // 2 = 50, and the range below allows one unit either way.
        for (int i = 0; i < 1000; i++) world.Step(0.001f);
        var p = ps.Particles[0];
        Assert.Equal(100f, p.Position.X, 0);
        Assert.InRange(p.Position.Y, -51f, -49f); // -g t² / 2
        Assert.Equal(1f, p.Age, 3);
    }

    [Fact]
    public void Pause_freezes_everything_and_play_carries_on()
    {
        var ps = Make(ps => Steady(ps));
        world.StepFrames(30);
        ps.Pause();
        var frozen = Snapshot(ps);
        world.StepFrames(30);
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        // Equal snapshots rule out both motion and emission during the pause, since a new particle
        // would lengthen the array.
        Assert.Equal(frozen, Snapshot(ps));
        ps.Play();
        world.StepFrames(1);
        Assert.True(ps.IsPlaying);
        Assert.NotEqual(frozen, Snapshot(ps));
    }

    [Fact]
    public void Stop_ends_the_emission_and_lets_particles_finish_or_clears_them()
    {
        var ps = Make(ps => Steady(ps));
        world.StepFrames(30);
        ps.Stop();
        var n = ps.ParticleCount;
        world.StepFrames(30);
        Assert.False(ps.IsPlaying);
        // No particle is old enough to die yet, so an equal count means that nothing was born
        // after Stop.
        Assert.Equal(n, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// The object joins no scene, so stepping a world does not advance it and Simulate is its
    /// clock; Play is called by hand for the same reason. The fixed seed makes two of these systems
    /// comparable.
    /// </summary>
    static ParticleSystem Detached(float speed)
    {
        var ps = new SceneObject("Sparkles").AddComponent<ParticleSystem>();
        Steady(ps);
        ps.Main.Seed = 3;
        ps.SimulationSpeed = speed;
        ps.Play();
        return ps;
    }

    [Fact]
    public void Simulation_speed_scales_the_clock()
    {
        var doubled = Detached(2f);
        var reference = Detached(1f);
        // Both advance 0.04 s of simulated time per pass in steps of equal size, so the snapshots
        // can match exactly and not just nearly. After 20 passes, 0.8 s at 50 per second comes to
        // about 40 particles.
        for (int i = 0; i < 20; i++) { doubled.Simulate(0.02f); reference.Simulate(0.02f * 2f); }
        Assert.True(reference.ParticleCount > 10);
        Assert.Equal(Snapshot(reference), Snapshot(doubled));

        var frozen = Detached(0f);
        // At speed 0 the rate emits nothing, so three particles are put in by hand; otherwise two
        // empty snapshots would be compared.
        frozen.Emit(3);
        var before = Snapshot(frozen);
        for (int i = 0; i < 20; i++) frozen.Simulate(0.02f);
        Assert.Equal(before, Snapshot(frozen));
    }

    [Fact]
    public void The_particle_limit_is_never_passed()
    {
        // At 10,000 per second the limit of 100 is reached within 0.01 s, and the long life frees
        // no places afterwards.
        var ps = Make(ps => { Steady(ps, 10_000f); ps.Main.MaxParticles = 100; });
        world.StepFrames(60);
        Assert.Equal(100, ps.ParticleCount);
    }

    [Theory]
    [InlineData(EmitterShape.Point)]
    [InlineData(EmitterShape.Circle)]
    [InlineData(EmitterShape.Edge)]
    [InlineData(EmitterShape.Box)]
    public void Particles_are_born_inside_their_emitter_shape(EmitterShape shape)
    {
        var ps = Make(ps =>
        {
            ps.Main.PlayOnAwake = false;
            ps.Main.StartSpeed = new FloatRange(0f);
            ps.Shape.Kind = shape;
            ps.Shape.Radius = 40f;
            ps.Shape.Length = 300f;
            ps.Shape.BoxSize = new Vector2(100f, 60f);
            ps.Shape.Offset = new Vector2(10f, 20f);
        });
        ps.Emit(200);
        foreach (var p in ps.Particles)
        {
            // Taking the offset away lets each shape be checked around zero, where the limits are
            // half extents: Length 300 gives ±150, BoxSize (100, 60) gives ±50 and ±30.
            var q = p.Position - new Vector2(10f, 20f);
            switch (shape)
            {
                case EmitterShape.Point: Assert.Equal(Vector2.Zero, q); break;
                // The extra 0.001 absorbs rounding at the rim.
                case EmitterShape.Circle: Assert.True(q.Length() <= 40.001f); break;
                case EmitterShape.Edge: Assert.True(MathF.Abs(q.X) <= 150f && q.Y == 0f); break;
                case EmitterShape.Box: Assert.True(MathF.Abs(q.X) <= 50f && MathF.Abs(q.Y) <= 30f); break;
            }
        }
        var spreadX = ps.Particles.ToArray().Max(p => p.Position.X) - ps.Particles.ToArray().Min(p => p.Position.X);
        // The checks above would also pass if all particles were born at the centre; the spread
        // rules that out.
        if (shape != EmitterShape.Point) Assert.True(spreadX > 40f, "particles should spread over the shape");
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_the_life()
    {
        var ps = Make(ps =>
        {
            ps.Main.PlayOnAwake = false;
            ps.Main.StartLifetime = new FloatRange(2f);
            ps.Main.StartSize = new FloatRange(10f);
            ps.Main.StartColor = new ColorRange(new Color(1f, 0.5f, 0f));
            ps.SizeOverLifetime = new ParticleCurve(new CurveKey(0f, 0f, Ease.OutQuad), new CurveKey(1f, 2f));
            ps.ColorOverLifetime = ParticleGradient.FadeOut(0.5f);
        });
        ps.Emit(1);
        for (int i = 0; i < 15; i++) world.Step(0.1f); // 1.5 s: three quarters of the life
        var p = ps.Particles[0];
        // With the usual OutQuad, 1 − (1 − 0.75)² = 0.9375, so the size is 10 × 2 × 0.9375 =
        // 18.75.
        Assert.Equal(10f * 2f * Easing.Evaluate(Ease.OutQuad, 0.75f), p.Size, 3);
        Assert.Equal(1f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Color.G, 3);
        // The fade starts at 0.5 of the life, so 0.75 lies midway between there and the end, and
        // alpha is 0.5.
        Assert.Equal(0.5f, p.Color.A, 2); // half way through the fade
    }

    [Fact]
    public void Local_particles_follow_their_object_and_world_particles_stay_behind()
    {
        ParticleSystem Config(ParticleSpace space, string name) => Make(ps =>
        {
            ps.Main.PlayOnAwake = false;
            ps.Main.StartSpeed = new FloatRange(0f);
            ps.Main.SimulationSpace = space;
        }, name);
        var local = Config(ParticleSpace.Local, "Local");
        var worldly = Config(ParticleSpace.World, "World");
        local.Emit(1);
        worldly.Emit(1);
        var before = local.CanvasPosition(local.Particles[0]);
        // Both objects stand in the same place at birth, so the two spaces agree until the objects
        // move.
        Assert.Equal(before, worldly.CanvasPosition(worldly.Particles[0]));
        local.Transform.AnchoredPosition += new Vector2(100f, 0f);
        worldly.Transform.AnchoredPosition += new Vector2(100f, 0f);
        world.Step(0.1f);
        Assert.Equal(before + new Vector2(100f, 0f), local.CanvasPosition(local.Particles[0]));
        Assert.Equal(before, worldly.CanvasPosition(worldly.Particles[0]));
    }

    [Fact]
    public void A_copied_system_starts_its_own_simulation()
    {
        var template = new SceneObject("Hearts");
        var ps = template.AddComponent<ParticleSystem>();
        Steady(ps);
        // The template itself is not added to the scene, but its copy is stepped by the world, as
        // the count of a shows.
        var a = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        world.StepFrames(20);
        // By now a is running and has particles; its copy must play as well, but start with none
        // of them.
        var b = SceneObject.Instantiate(a.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.True(a.ParticleCount > 0);
        Assert.Equal(0, b.ParticleCount);
        Assert.True(b.IsPlaying);
    }
    [Fact]
    public void A_palette_gives_each_particle_one_of_its_colours()
    {
        var palette = new[] { Color.ParseHex("#FF4D8D"), Color.ParseHex("#FFD84D"), Color.ParseHex("#4DD6FF") };
        var ps = Make(ps => { ps.Main.PlayOnAwake = false; ps.Main.Palette = palette.ToList(); });
        // With an even choice among three colours, the chance that 300 draws miss one is about 3 ×
        // (2/3)^300, practically zero.
        ps.Emit(300);
        var seen = ps.Particles.ToArray().Select(p => p.StartColor).Distinct().ToList();
        // Both sides are sorted because the order in which colours first appear is random.
        Assert.Equal(palette.OrderBy(c => c.ToHex()), seen.OrderBy(c => c.ToHex()));
    }

    [Fact]
    public void A_prewarmed_system_starts_in_full_flow()
    {
        var ps = Make(ps =>
        {
            ps.Main.Prewarm = true;
            ps.Main.Duration = 10f;
            ps.Main.StartLifetime = new FloatRange(4f);
            ps.Emission.RateOverTime = 5f;
        });
        // No step has been run yet. The rate times the life gives 5 × 4 = 20, with one either way
        // for the edges.
        Assert.InRange(ps.ParticleCount, 19, 21); // what four seconds of a steady five a second leaves alive
        // Twenty newborn particles would pass the count, so the oldest must also be close to the
        // end of its 4 s life.
        Assert.True(ps.Particles.ToArray().Max(p => p.Age) > 3.5f);
    }
}
