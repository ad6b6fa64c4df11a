using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Emits and moves particles: a steady rate and bursts from an emitter shape, each particle with a
/// random start (lifetime, speed, size, rotation, colour) within its ranges, pulled by gravity and
/// shaped over its life by size and colour curves. Runs in the world's animation step on scaled time
/// times <see cref="SimulationSpeed"/>. The simulation depends only on its seed and the frame steps,
/// never on drawing, so it plays the same in a window, headless and in an export.
/// </summary>
public sealed class ParticleSystem : Component, IDrawable
{
    public ParticleMain Main = new();
    public ParticleEmission Emission = new();
    public ParticleShape Shape = new();
    /// <summary>Multiplies the start size over each particle's life (time 0 at birth, 1 at death).</summary>
    public ParticleCurve SizeOverLifetime = new();
    /// <summary>Multiplies the start colour over each particle's life.</summary>
    public ParticleGradient ColorOverLifetime = new();
    public ParticleLook Look = new();

    // Run-time state: a copy starts with all of these at their zero values (instantiation does not run initialisers).
    [NonSerialized] Particle[]? particles;
    [NonSerialized] int count;
    [NonSerialized] bool playing, paused, emitting, cycleEntered;
    [NonSerialized] float cycleTime, rateCarry;
    [NonSerialized] ParticleRandom random;
    [NonSerialized] bool seeded;
    [NonSerialized] AnimationSystem? system;

    protected override void Awake()
    {
        system = AnimationSystem.Of(World);
        system.Add(this);
        if (Main.PlayOnAwake) Play();
    }

    protected override void OnDestroy() => system?.Remove(this);

    // ---- control ----

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    /// <summary>Emitting now (false once stopped or once a one-shot system's cycle is over).</summary>
    public bool IsEmitting => playing && emitting;
    /// <summary>Has live particles or will emit more.</summary>
    public bool IsAlive => count > 0 || IsEmitting;
    public int ParticleCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => cycleTime;

    /// <summary>The main module's simulation speed: 2 plays twice as fast, 0 freezes the particles.</summary>
    public float SimulationSpeed { get => Main.SimulationSpeed; set => Main.SimulationSpeed = value; }

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles == null ? ReadOnlySpan<Particle>.Empty : particles.AsSpan(0, count);

    /// <summary>Resumes a paused system; starts a stopped one from the beginning of its cycle with its seed.</summary>
    public void Play()
    {
        if (paused) { paused = false; if (playing) return; }
        if (playing) return;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        cycleEntered = false;
        random = new ParticleRandom(EffectiveSeed());
        seeded = true;
        if (Main.Prewarm && Main.Loop) Prewarm();
    }

    // One cycle simulated in 30 steps a second: the same result every time, at a small cost once.
    void Prewarm()
    {
        var steps = (int)MathF.Ceiling(MathF.Max(0f, Main.Duration) * 30f);
        for (int i = 0; i < steps; i++)
        {
            var dt = 1f / 30f;
            if (count > 0) Move(dt);
            Emit(dt);
        }
    }

    /// <summary>Freezes the particles and the emission where they are until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (playing || count > 0) paused = true;
    }

    /// <summary>Stops emitting; the live particles finish their lives, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        paused = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, whether the system plays or not.</summary>
    public void Emit(int n)
    {
        EnsureSeeded();
        for (int i = 0; i < n; i++) Spawn(0f);
    }

    uint EffectiveSeed()
    {
        if (Main.Seed != 0) return unchecked((uint)Main.Seed);
        uint h = 2166136261u; // FNV-1a of the path: stable across runs, different per object
        foreach (var ch in SceneObject?.Path ?? "") { h ^= ch; h *= 16777619u; }
        return h;
    }

    void EnsureSeeded()
    {
        if (seeded) return;
        random = new ParticleRandom(EffectiveSeed());
        seeded = true;
    }

    // ---- simulation ----

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds of its clock (before <see cref="SimulationSpeed"/>).</summary>
    public void Simulate(float deltaTime)
    {
        if (paused) return;
        var dt = deltaTime * MathF.Max(0f, Main.SimulationSpeed);
        if (count > 0 && dt > 0f) Move(dt);
        if (playing && emitting) Emit(dt);
        if (playing && !emitting && count == 0) playing = false; // a one-shot system ends when its last particle dies
    }

    void Move(float dt)
    {
        var gravity = Main.Gravity;
        var keep = Main.Drag > 0f ? MathF.Max(0f, 1f - Main.Drag * dt) : 1f;
        var sizeCurve = SizeOverLifetime.Keys.Count > 0 ? SizeOverLifetime : null;
        var gradient = ColorOverLifetime.Keys.Count > 0 ? ColorOverLifetime : null;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles![i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            Advance(ref p, dt, gravity, keep, sizeCurve, gradient);
            if (w != i) particles[w] = p;
            w++;
        }
        count = w;
    }

    static void Advance(ref Particle p, float dt, Vector2 gravity, float keep, ParticleCurve? sizeCurve, ParticleGradient? gradient)
    {
        p.Velocity = (p.Velocity + gravity * dt) * keep;
        p.Position += p.Velocity * dt;
        p.Rotation += p.AngularVelocity * dt;
        var t = p.NormalizedAge;
        p.Size = sizeCurve == null ? p.StartSize : p.StartSize * sizeCurve.Evaluate(t);
        p.Color = gradient == null ? p.StartColor : p.StartColor * gradient.Evaluate(t);
    }

    /// <summary>Emission over (cycleTime, cycleTime + dt]: bursts that fall due, in order, and the steady rate.</summary>
    void Emit(float dt)
    {
        var duration = MathF.Max(1e-3f, Main.Duration);
        var remaining = dt;
        for (int guard = 0; guard < 10_000; guard++)
        {
            if (!cycleEntered)
            {
                cycleEntered = true;
                Bursts(float.NegativeInfinity, 0f, remaining);
            }
            if (remaining <= 0f) break;
            var end = MathF.Min(cycleTime + remaining, duration);
            var step = end - cycleTime;
            Bursts(cycleTime, end, remaining);
            Rate(cycleTime, step, remaining);
            remaining -= step;
            cycleTime = end;
            if (cycleTime < duration) break;
            if (!Main.Loop) { emitting = false; break; }
            cycleTime = 0f;
            cycleEntered = false;
        }
    }

    // Particles born inside the frame have already lived part of it: they start that far along,
    // which keeps a steady stream even rather than clumped at frame boundaries.
    void Rate(float from, float step, float frameLeft)
    {
        if (!Emission.Enabled || Emission.RateOverTime <= 0f || step <= 0f) return;
        var interval = 1f / Emission.RateOverTime;
        // rateCarry: time since the last particle of the steady stream was born.
        var t = from + (interval - rateCarry);
        var end = from + step;
        var budget = Math.Max(1, Main.MaxParticles) * 2; // a huge rate cannot outrun the particle limit
        for (; t <= end && budget > 0; t += interval, budget--) Spawn(frameLeft - (t - from));
        if (budget == 0) t = end + interval - 1e-6f;
        rateCarry = MathF.Min(interval, end - (t - interval));
    }

    void Bursts(float from, float to, float frameLeft)
    {
        if (!Emission.Enabled) return;
        foreach (var b in Emission.Bursts)
        {
            for (int c = 0; c < Math.Max(1, b.Cycles); c++)
            {
                var at = b.Time + c * MathF.Max(0f, b.Interval);
                if (at <= from || at > to) continue;
                var n = b.MaxCount > b.Count ? random.Range(b.Count, b.MaxCount) : b.Count;
                var age = MathF.Max(0f, frameLeft - (at - MathF.Max(from, 0f)));
                for (int i = 0; i < n; i++) Spawn(age);
            }
        }
    }

    void Spawn(float age)
    {
        var max = Math.Max(0, Main.MaxParticles);
        if (count >= max) return;
        particles ??= new Particle[Math.Min(max, 16)];
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(max, Math.Max(16, particles.Length * 2)));

        var (position, direction) = Shape.Pick(ref random);
        var speed = Main.StartSpeed.Pick(ref random);
        if (Main.SimulationSpace == ParticleSpace.World && SceneObject != null)
        {
            var m = Transform.LocalToCanvas;
            position = Vector2.Transform(position, m);
            direction = Vector2.Normalize(Vector2.TransformNormal(direction, m) is var d && d.LengthSquared() > 0 ? d : direction);
        }
        var p = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Lifetime = MathF.Max(1e-3f, Main.StartLifetime.Pick(ref random)),
            StartSize = Main.StartSize.Pick(ref random),
            Rotation = Main.StartRotation.Pick(ref random),
            AngularVelocity = Main.RotationSpeed.Pick(ref random),
            StartColor = Main.Palette.Count > 0 ? Main.Palette[random.Range(0, Main.Palette.Count - 1)] : Main.StartColor.Pick(ref random),
            Seed = random.NextUInt(),
        };
        p.Size = p.StartSize;
        p.Color = p.StartColor;
        if (age > 0f)
        {
            p.Age = age;
            if (p.Age >= p.Lifetime) return;
            Advance(ref p, age, Main.Gravity, Main.Drag > 0f ? MathF.Max(0f, 1f - Main.Drag * age) : 1f,
                SizeOverLifetime.Keys.Count > 0 ? SizeOverLifetime : null, ColorOverLifetime.Keys.Count > 0 ? ColorOverLifetime : null);
        }
        else
        {
            if (SizeOverLifetime.Keys.Count > 0) p.Size = p.StartSize * SizeOverLifetime.Evaluate(0f);
            if (ColorOverLifetime.Keys.Count > 0) p.Color = p.StartColor * ColorOverLifetime.Evaluate(0f);
        }
        particles[count++] = p;
    }

    /// <summary>Draws the live particles where the hierarchy puts this object (drawing changes nothing in the simulation).</summary>
    public void Draw(IPainter painter) => ParticleDrawing.Draw(this, painter);

    /// <summary>A particle's position in canvas space.</summary>
    public Vector2 CanvasPosition(in Particle p) =>
        Main.SimulationSpace == ParticleSpace.World ? p.Position : Vector2.Transform(p.Position, Transform.LocalToCanvas);
}
