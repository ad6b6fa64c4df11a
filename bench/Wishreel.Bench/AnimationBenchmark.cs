/*
 * Measures what the engine spends per frame on animation and particles, with no renderer attached,
 * and what copying a theme of animators costs. Run fills one world with animated panels and a
 * confetti system, steps it past the particle burst, checks the particle count and then times
 * whole batches of frames. AnimatedPanel builds the panels for both measurements: as scene roots
 * for the frame cost, and as children of one theme object for the copy cost.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>Headless frame cost of a busy theme: 20 animators with 30 tracks each, plus 2,000 live particles.</summary>
public sealed class AnimationBenchmark : IBenchmark
{
    public string Name => "animation";
    public string Description => "headless frame cost of 20 animators x 30 tracks plus 2,000 live particles";

    public void Run(BenchReport report)
    {
        using var world = new World();
        for (int a = 0; a < 20; a++) world.Scenes.AddRoot(AnimatedPanel(a));
        var confetti = new SceneObject("Confetti");
        var ps = confetti.AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = 2000;
        ps.Main.StartLifetime = new FloatRange(1000f);
        ps.Main.StartSpeed = new FloatRange(50f, 200f);
        ps.Main.Gravity = new Vector2(0f, -100f);
        ps.Main.RotationSpeed = new FloatRange(-180f, 180f);
        ps.Main.StartColor = new ColorRange(Color.Red, Color.Blue);
        ps.Shape.Kind = EmitterShape.Box;
        ps.Shape.Spread = 360f;
        // With no continuous emission, the single burst supplies the whole population. Nothing
        // replaces a particle that dies, so the long lifetime above is what keeps the load
        // constant while frames are timed.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 2000));
        ps.SizeOverLifetime = new ParticleCurve(new CurveKey(0f, 1f), new CurveKey(1f, 0.2f));
        ps.ColorOverLifetime = ParticleGradient.FadeOut();
        world.Scenes.AddRoot(confetti);

        world.StepFrames(60);
        // Guards the figure: if the burst had not filled the system, the run would time a lighter
        // scene and look faster than it is.
        if (ps.ParticleCount != 2000) throw new InvalidOperationException($"expected 2,000 live particles, have {ps.ParticleCount}");
        const int frames = 600;
        var perRun = BenchReport.MedianMilliseconds(7, () => world.StepFrames(frames));
        report.Figure("animation.frame_ms_20x30_tracks_2000_particles", perRun / frames, "ms", "<= 2 ms");

        // Clips live inside their animators, so instantiating a theme copies them: what that costs.
        var theme = new SceneObject("Theme");
        for (int a = 0; a < 20; a++) AnimatedPanel(a).SetParent(theme);
        // The timed step includes the Destroy, which also keeps the copies of earlier runs from
        // piling up.
        var copy = BenchReport.MedianMilliseconds(7, () => SceneObject.Destroy(SceneObject.Instantiate(theme)));
        report.Figure("animation.instantiate_ms_20x30_tracks", copy, "ms");
    }

    // An animator whose clip moves, scales, turns and shows/hides ten children: three tracks each.
    static SceneObject AnimatedPanel(int index)
    {
        var root = new SceneObject($"Panel{index}");
        var clip = new AnimationClip($"Panel{index}", loop: true) { Length = 4f };
        for (int c = 0; c < 10; c++)
        {
            new SceneObject($"Item{c}").SetParent(root);
            // The path must equal the child's name, since that is what ties a track to its object.
            var path = $"Item{c}";
            // The last key sits at the clip's length and repeats the first value, so the loop
            // restarts without a jump.
            clip.Track(path, "AnchoredPosition",
                Keyframe.At(0f, Ease.OutCubic, 0f, 0f), Keyframe.At(1f, Ease.InOutSine, 100f, 50f),
                Keyframe.At(2.5f, Ease.OutBack, -80f, 20f), Keyframe.At(4f, 0f, 0f));
            clip.Track(path, "Scale", Keyframe.At(0f, Ease.InOutQuad, 1f), Keyframe.At(2f, 1.2f), Keyframe.At(4f, 1f));
            clip.Track(path, "Rotation", Keyframe.CubicBezierAt(0f, 0.25f, 0.1f, 0.25f, 1f, 0f), Keyframe.At(4f, 360f));
            // Events fall at 0.5, 0.8 and so on up to 3.2, inside the clip's length of 4. The name
            // matches BeatCounter.Beat on the animator's own object.
            clip.Event(0.5f + c * 0.3f, "Beat");
        }
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorController.ForClip(clip);
        root.AddComponent<BeatCounter>();
        return root;
    }

    sealed class BeatCounter : Component
    {
        public int Beats;
        public void Beat() => Beats++;
    }
}
