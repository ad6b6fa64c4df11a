namespace Wishreel.Engine;

/// <summary>
/// The world's animation step: after the routines and before the late updates, every running
/// animator advances and fires its keyframe events, then every particle system simulates. Installed
/// on a world the first time an animator or particle system wakes in it.
/// </summary>
public sealed class AnimationSystem
{
    readonly World world;
    readonly List<Animator> animators = new();
    readonly List<ParticleSystem> particleSystems = new();
    Animator[] animatorSnapshot = Array.Empty<Animator>();
    ParticleSystem[] particleSnapshot = Array.Empty<ParticleSystem>();
    bool dirty;

    AnimationSystem(World world) => this.world = world;

    /// <summary>The animation system of <paramref name="world"/>, installed on first use.</summary>
    public static AnimationSystem Of(World world) => world.GetOrAddService(() =>
    {
        var s = new AnimationSystem(world);
        world.AddSystem(FramePhase.Animation, s.Step);
        return s;
    });

    public int AnimatorCount => animators.Count;
    public int ParticleSystemCount => particleSystems.Count;

    internal void Add(Animator a) { animators.Add(a); dirty = true; }
    internal void Remove(Animator a) { animators.Remove(a); dirty = true; }
    internal void Add(ParticleSystem p) { particleSystems.Add(p); dirty = true; }
    internal void Remove(ParticleSystem p) { particleSystems.Remove(p); dirty = true; }

    void Step()
    {
        if (dirty)
        {
            // Events may add or destroy animators while they run; the frame works on the list it started with.
            animatorSnapshot = animators.ToArray();
            particleSnapshot = particleSystems.ToArray();
            dirty = false;
        }
        var time = world.Time;
        foreach (var a in animatorSnapshot)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(a.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { Debug.LogError($"Animator on '{a.SceneObject.Path}' failed: {e.GetType().Name}: {e.Message}"); }
        }
        foreach (var p in particleSnapshot)
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Simulate(p.Main.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { Debug.LogError($"Particle system on '{p.SceneObject.Path}' failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
