/*
 * Builds a birthday scene in which one animator drives both the photo frame and the moment the
 * confetti starts. Build assembles the whole tree off-stage through Create, then adds its root to
 * the current world. Root carries the Animator and the Director: the controller's tracks find
 * their targets by child names below Root, and the "Celebrate" event bears the name of the
 * Director method that plays the confetti. Balloons, sparkles and hearts need no trigger. Object
 * names, track paths and the event name must therefore change together.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Backends.Demo;

/// <summary>
/// A small celebration made only of animation and particles: a photo frame flies in with easing and
/// then floats, a confetti burst goes off when the fly-in's keyframe event says so, balloons rise,
/// hearts drift up behind the frame and sparkles twinkle around it. For people (<c>./wishreel demo animation</c>)
/// and for the rendering test, which checks known points of it.
/// </summary>
public sealed class AnimationDemoScene
{
    public static readonly Color BackgroundBottom = Color.ParseHex("#2A0845");
    public static readonly Color BackgroundTop = Color.ParseHex("#6441A5");
    public static readonly Color FrameColor = Color.ParseHex("#FFF8F0");
    /// <summary>Where the frame comes from and where it lands, relative to the canvas centre.</summary>
    public static readonly Vector2 FrameStart = new(0f, -1100f);
    public static readonly Vector2 FrameEnd = new(0f, 60f);
    public static readonly Vector2 FrameSize = new(520f, 660f);
    public const float FlyInSeconds = 1.4f;
    /// <summary>
    /// Seconds into the FlyIn clip, so it must not exceed FlyInSeconds. At 1.0 the frame's scale
    /// track has just reached 1, while its position track still settles until 1.2.
    /// </summary>
    public const float CelebrateAt = 1.0f;
    public static readonly Vector2 ConfettiOrigin = new(0f, 250f);
    public static readonly Vector2 HeartsOrigin = new(0f, -430f);

    /// <summary>
    /// These stay null until Create has run, so get an instance from Build rather than from the
    /// constructor.
    /// </summary>
    public SceneObject Root { get; private set; } = null!;
    public SceneObject Frame { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public ParticleSystem Confetti { get; private set; } = null!;
    public ParticleSystem Balloons { get; private set; } = null!;
    public ParticleSystem Hearts { get; private set; } = null!;
    public ParticleSystem Sparkles { get; private set; } = null!;

    /// <summary>Starts the confetti when the animation's keyframe event arrives.</summary>
    public sealed class Director : Component
    {
        public ParticleSystem? Confetti;
        /// <summary>
        /// Does nothing while Confetti is unset. The method name is matched by the text "Celebrate"
        /// in the FlyIn clip, so renaming one means renaming the other.
        /// </summary>
        public void Celebrate() => Confetti?.Play();
    }

    /// <summary>Builds the scene detached, then places it in the running scene in one step (as a template would be).</summary>
    public static AnimationDemoScene Build()
    {
        var d = new AnimationDemoScene();
        d.Create();
        // Needs a current world, and must come after Create: settings such as the confetti's
        // PlayOnAwake = false are made after their component is added, so the objects should not
        // be live before they are complete.
        World.RequireCurrent().Scenes.AddRoot(d.Root);
        return d;
    }

    /// <summary>
    /// Order matters here. Root comes first because Child and Particles attach to it, and the
    /// hearts are created before the frame they should appear behind. Confetti must exist before
    /// the Director receives it.
    /// </summary>
    void Create()
    {
        Root = new SceneObject("AnimationDemo");
        Root.Transform.Stretch();

        var background = Child("Background", Root);
        background.Transform.Stretch();
        var bg = background.AddComponent<Shape>();
        bg.Fill = ShapeFill.LinearGradient;
        bg.Color = BackgroundBottom;
        bg.GradientColor = BackgroundTop;
        bg.RaycastTarget = false;

        // Balloons start 700 units below the centre, under the canvas edge at -640. At 0.9 a
        // second and 16 s of life, about 14 are alive at once, each travelling 70 × 16 = 1120 to
        // 120 × 16 = 1920 units.
        Balloons = Particles("Balloons", new Vector2(0f, -700f), ps =>
        {
            ps.Main.Duration = 16f;
            ps.Main.Prewarm = true;
            ps.Main.StartLifetime = new FloatRange(16f);
            ps.Main.StartSpeed = new FloatRange(70f, 120f);
            ps.Main.StartSize = new FloatRange(56f, 84f);
            ps.Main.StartRotation = new FloatRange(-8f, 8f);
            ps.Main.Palette = Palette("#FF5E7E", "#FFB443", "#4DD6FF", "#8CE99A", "#C77DFF");
            ps.Emission.RateOverTime = 0.9f;
            ps.Shape.Kind = EmitterShape.Edge;
            ps.Shape.Length = 680f;
            ps.Shape.Spread = 12f;
            // Both keys are equal, so a balloon keeps an alpha of 0.85 all its life instead of
            // fading.
            ps.ColorOverLifetime = new ParticleGradient(new GradientKey(0f, Color.White.WithAlpha(0.85f)), new GradientKey(1f, Color.White.WithAlpha(0.85f)));
            ps.Look.Kind = ParticleKind.Circle;
            ps.Look.Aspect = 1.2f;
            // Each system has its own fixed seed (11 to 14), which keeps the particles repeatable
            // for a test that looks at known points.
            ps.Main.Seed = 11;
        });

        // Centred on where the frame lands and attached to Root, so the ring stays put while the
        // frame flies in and floats. Its radius of 360 clears the frame's half width of 260 and
        // half height of 330.
        Sparkles = Particles("Sparkles", FrameEnd, ps =>
        {
            ps.Main.StartLifetime = new FloatRange(0.8f, 1.6f);
            ps.Main.StartSpeed = new FloatRange(5f, 20f);
            ps.Main.StartSize = new FloatRange(10f, 22f);
            ps.Main.RotationSpeed = new FloatRange(-90f, 90f);
            ps.Main.Palette = Palette("#FFFFFF", "#FFF3B0", "#FFD166");
            ps.Emission.RateOverTime = 30f;
            ps.Shape.Kind = EmitterShape.Circle;
            ps.Shape.Radius = 360f;
            ps.Shape.FromRim = true;
            // Sparkles grow from nothing to full size in the first 30% of their life and shrink
            // back to nothing: one that lives 1 s peaks at 0.3 s.
            ps.SizeOverLifetime = new ParticleCurve(new CurveKey(0f, 0f, Ease.OutQuad), new CurveKey(0.3f, 1f, Ease.InQuad), new CurveKey(1f, 0f));
            ps.Look.Kind = ParticleKind.Star;
            ps.Main.Seed = 12;
        });

        Hearts = Particles("Hearts", HeartsOrigin, ps =>
        {
            ps.Main.StartLifetime = new FloatRange(3f, 5f);
            ps.Main.StartSpeed = new FloatRange(40f, 90f);
            ps.Main.StartSize = new FloatRange(22f, 40f);
            ps.Main.StartRotation = new FloatRange(-15f, 15f);
            // Positive gravity points up, so hearts gain speed as they rise; over 5 s it adds 0.5
            // × 12 × 25 = 150 units.
            ps.Main.Gravity = new Vector2(0f, 12f);
            ps.Main.Palette = Palette("#FF4D6D", "#FF8FA3", "#FFB3C6", "#E0115F");
            ps.Main.Prewarm = true;
            ps.Main.Duration = 5f;
            ps.Emission.RateOverTime = 7f;
            ps.Shape.Kind = EmitterShape.Box;
            ps.Shape.BoxSize = new Vector2(520f, 60f);
            ps.Shape.Spread = 50f;
            ps.SizeOverLifetime = new ParticleCurve(new CurveKey(0f, 0.2f, Ease.OutBack), new CurveKey(0.25f, 1f), new CurveKey(1f, 0.8f));
            ps.ColorOverLifetime = ParticleGradient.FadeOut(0.6f);
            ps.Look.Kind = ParticleKind.Heart;
            ps.Main.Seed = 13;
        });

        Frame = Child("PhotoFrame", Root);
        Frame.Transform.SizeDelta = FrameSize;
        Frame.Transform.AnchoredPosition = FrameStart;
        var frameShape = Frame.AddComponent<Shape>();
        frameShape.Kind = ShapeKind.RoundedRectangle;
        frameShape.CornerRadius = 28f;
        frameShape.Color = FrameColor;

        var photo = Child("Photo", Frame);
        photo.Transform.SizeDelta = new Vector2(466f, 540f);
        // Shifting the photo up by 35 leaves a border of 25 above it and 95 below. The caption, 70
        // high and centred at -285, fits into that lower strip.
        photo.Transform.AnchoredPosition = new Vector2(0f, 35f);
        var photoShape = photo.AddComponent<Shape>();
        photoShape.Kind = ShapeKind.RoundedRectangle;
        photoShape.CornerRadius = 14f;
        photoShape.Fill = ShapeFill.RadialGradient;
        photoShape.Color = Color.ParseHex("#FFD3A5");
        photoShape.GradientColor = Color.ParseHex("#FD6585");

        var heart = Child("Heart", photo);
        heart.Transform.SizeDelta = new Vector2(180f, 160f);
        var heartShape = heart.AddComponent<Shape>();
        heartShape.Kind = ShapeKind.Heart;
        heartShape.Color = Color.ParseHex("#FFFFFFD0");

        var caption = Child("Caption", Frame);
        caption.Transform.SizeDelta = new Vector2(480f, 70f);
        caption.Transform.AnchoredPosition = new Vector2(0f, -285f);
        var text = caption.AddComponent<Text>();
        text.Content = "Happy Birthday!";
        text.Font = FontRef.Script;
        text.FontSize = 46f;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.ParseHex("#6A1B4D");

        Confetti = Particles("Confetti", ConfettiOrigin, ps =>
        {
            // Keeps the confetti waiting for Director.Celebrate. Without it the burst would not be
            // tied to the keyframe event.
            ps.Main.PlayOnAwake = false;
            ps.Main.Loop = false;
            ps.Main.Duration = 4f;
            ps.Main.StartLifetime = new FloatRange(3f, 4f);
            ps.Main.StartSpeed = new FloatRange(650f, 1100f);
            ps.Main.StartSize = new FloatRange(14f, 24f);
            ps.Main.StartRotation = new FloatRange(0f, 360f);
            ps.Main.RotationSpeed = new FloatRange(-400f, 400f);
            ps.Main.Gravity = new Vector2(0f, -700f);
            ps.Main.Drag = 1.2f;
            ps.Main.Palette = Palette("#FF4D8D", "#FFD84D", "#4DD6FF", "#7CFFB2", "#FFFFFF", "#FF8A3D");
            // With no steady rate, all pieces come from the two bursts: 160 when play starts and
            // 60 more 0.35 s later, 220 in total.
            ps.Emission.RateOverTime = 0f;
            ps.Emission.Bursts.Add(new ParticleBurst(0f, 160));
            ps.Emission.Bursts.Add(new ParticleBurst(0.35f, 60));
            ps.Shape.Direction = 90f;
            ps.Shape.Spread = 110f;
            ps.ColorOverLifetime = ParticleGradient.FadeOut(0.75f);
            ps.Look.Kind = ParticleKind.Rectangle;
            ps.Look.Aspect = 0.5f;
            ps.Look.Flutter = true;
            ps.Main.Seed = 14;
        });

        // The Director sits on the same object as the Animator that raises the event, and has its
        // confetti before the controller is assigned.
        var director = Root.AddComponent<Director>();
        director.Confetti = Confetti;
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = Controller();
    }

    /// <summary>
    /// FlyIn's last keys and Float's first keys agree (position FrameEnd, rotation 0, heart scale
    /// 1), so the change of state shows no jump. Keep them equal when editing either clip.
    /// </summary>
    static AnimatorController Controller()
    {
        var flyIn = new AnimationClip("FlyIn") { Length = FlyInSeconds }
            .Track("PhotoFrame", "AnchoredPosition", Keyframe.At(0f, Ease.OutBack, FrameStart.X, FrameStart.Y), Keyframe.At(1.2f, FrameEnd.X, FrameEnd.Y))
            .Track("PhotoFrame", "Rotation", Keyframe.At(0f, Ease.OutCubic, -18f), Keyframe.At(1.2f, 0f))
            .Track("PhotoFrame", "Scale", Keyframe.At(0f, Ease.OutCubic, 0.55f), Keyframe.At(1.0f, 1f))
            .Track("PhotoFrame/Photo", "Alpha", Keyframe.At(0.2f, Ease.InOutSine, 0f), Keyframe.At(0.9f, 1f))
            .Track("PhotoFrame/Photo/Heart", "Scale", Keyframe.At(0.8f, Ease.OutElastic, 0f), Keyframe.At(1.4f, 1f))
            .Track("PhotoFrame/Caption", "Alpha", Keyframe.At(0.9f, Ease.OutQuad, 0f), Keyframe.At(1.4f, 1f))
            .Event(CelebrateAt, "Celebrate");
        var lift = FrameEnd.Y + 18f;
        // Each track's first and last values match so the loop has no seam. The frame rises from
        // 60 to 78 and returns; the heart's keys end at 1 s, giving one beat per 4 s loop.
        var float_ = new AnimationClip("Float", loop: true) { Length = 4f }
            .Track("PhotoFrame", "AnchoredPosition",
                Keyframe.At(0f, Ease.InOutSine, FrameEnd.X, FrameEnd.Y), Keyframe.At(2f, Ease.InOutSine, FrameEnd.X, lift), Keyframe.At(4f, FrameEnd.X, FrameEnd.Y))
            .Track("PhotoFrame", "Rotation",
                Keyframe.At(0f, Ease.InOutSine, 0f), Keyframe.At(1f, Ease.InOutSine, 1.5f), Keyframe.At(3f, Ease.InOutSine, -1.5f), Keyframe.At(4f, 0f))
            .Track("PhotoFrame/Photo/Heart", "Scale",
                Keyframe.At(0f, Ease.InOutSine, 1f), Keyframe.At(0.5f, Ease.InOutSine, 1.12f), Keyframe.At(1f, 1f));
        // isFloating is true from the start, so the exit time alone holds the transition back;
        // without it Float could cut the fly-in short.
        return new AnimatorController()
            .Parameter("isFloating", true)
            .State("FlyIn", flyIn)
            .State("Float", float_)
            .Transition(new AnimatorTransition("FlyIn", "Float", new AnimatorCondition("isFloating")).AfterExitTime(1f));
    }

    /// <summary>
    /// Requires Root to be set. The configure callback runs after the component is attached but
    /// while the tree is still detached.
    /// </summary>
    ParticleSystem Particles(string name, Vector2 at, Action<ParticleSystem> configure)
    {
        var o = Child(name, Root);
        o.Transform.AnchoredPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        configure(ps);
        return ps;
    }

    static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Returns a new list on each call, so changing one system's palette does not affect another's.
    /// </summary>
    static List<Color> Palette(params string[] hex) => hex.Select(Color.ParseHex).ToList();
}
