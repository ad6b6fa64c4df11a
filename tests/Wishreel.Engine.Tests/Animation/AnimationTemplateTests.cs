/*
 * Checks that animators and particle systems can be written in YAML templates, and that faulty
 * ones are refused on reading. A template goes through TemplateReader.Read, Build and
 * SceneObject.Instantiate, and the copy then plays as the shared World is stepped by hand. The
 * refusal tests stop at Read, so a bad name or an empty field is found before anything plays. The
 * last test goes the other way: it writes objects made in code with TemplateWriter, reads them
 * back and compares both versions after the same steps.
 */
using System.Numerics;

namespace Wishreel.Engine.Tests.Animation;

public class AnimationTemplateTests : IDisposable
{
    /// <summary>
    /// Holds the clock and the log that the tests use. xUnit creates the class anew for each test,
    /// so time, objects and warnings do not carry over.
    /// </summary>
    readonly World world = new();
    public void Dispose() => world.Dispose();

    // The way a theme writes its animation: the controller inside the animator, clips inside the states.
    const string Theme = """
        format: 1
        objects:
        - path: Theme
          components:
          - Animator:
              Controller:
                DefaultState: Intro
                Parameters: [{Name: isFade}, {Name: isFinish}, {Name: isLoop, Default: true}]
                States:
                - Name: Intro
                  Clip:
                    Name: Intro
                    Length: 1
                    Tracks:
                    - Path: Frame
                      Property: AnchoredPosition
                      Keys:
                      - {Time: 0, Value: [0, -900], Ease: OutCubic}
                      - {Time: 1, Value: [0, 0]}
                    - Path: Frame/Photo
                      Property: Color
                      Keys: [{Time: 0, Value: [1, 1, 1, 0]}, {Time: 0.5, Value: [1, 1, 1, 1], Ease: CubicBezier, Bezier: [0.4, 0, 0.2, 1]}]
                    Events:
                    - {Time: 0, Method: falseValue}
                    - {Time: 0.5, Method: loadDuplicateImage1, Int: 2}
                - Name: Loop
                  Clip: {Name: Loop, Loop: true, Length: 2, Tracks: [{Path: Frame, Property: Rotation, Keys: [{Time: 0, Value: [0]}, {Time: 2, Value: [360]}]}]}
                - Name: End
                  Speed: 2
                Transitions:
                - {From: Intro, To: Loop, HasExitTime: true, ExitTime: 1}
                - From: Loop
                  To: End
                  Conditions: [{Parameter: isFinish}]
                  HasExitTime: true
        - path: Theme/Frame
          rect: {SizeDelta: [600, 800]}
        - path: Theme/Frame/Photo
          components:
          - Image
        """;

    [Fact]
    public void A_theme_animation_written_in_a_template_plays()
    {
        var template = TemplateReader.Read(Theme, "Theme.yaml").Build();
        var theme = SceneObject.Instantiate(template);
        var animator = theme.GetComponent<Animator>()!;
        var frame = theme.Find("Frame")!;
        var photo = theme.Find("Frame/Photo")!.GetComponent<Image>()!;
        // isLoop is true through its written Default, before any step has run; the other two
        // parameters leave Default out.
        Assert.True(animator.GetBool("isLoop"));

        // The first step shows the pose at time 0 whatever its length, so the frame is still at
        // -900 and the photo still transparent.
        world.Step(0.1f);
        Assert.Equal(new Vector2(0, -900), frame.Transform.AnchoredPosition);
        Assert.Equal(0f, photo.Color.A);
        // Five more steps bring the clock to 0.5 s, where the photo's second colour key sets alpha
        // to 1.
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.Equal(1f, photo.Color.A, 4);
        // The clock reaches 1.5 s: Intro ends at 1 s and the remaining 0.5 s is spent in Loop, a
        // quarter of its 2 s turn, which gives 90 degrees.
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.Equal("Loop", animator.CurrentStateName);
        Assert.Equal(90f, frame.Transform.LocalEulerAngles.Z, 1); // 0.5 s into a 2 s turn
        animator.SetBool("isFinish", true);
        // Two seconds are enough for the 1.5 s that remain of the turn, so the transition with an
        // exit time has come due.
        for (int i = 0; i < 20; i++) world.Step(0.1f);
        Assert.Equal("End", animator.CurrentStateName);
        // The template names falseValue and loadDuplicateImage1, which no component here has: one warning each.
        Assert.Equal(2, world.Log.Recent.Count(l => l.Text.Contains("has a public method")));
    }

    /// <summary>
    /// The cases misspell a track's object, its property, a transition's source state and a
    /// condition's parameter. The expected text names the track or transition, or the missing
    /// parameter, so that a theme's writer can find it.
    /// </summary>
    [Theory]
    [InlineData("Path: Frame\n", "Path: Frame/Nope\n", "track 'Frame/Nope' AnchoredPosition: there is no object 'Frame/Nope' below 'Theme'")]
    [InlineData("Property: AnchoredPosition", "Property: AnchoredPos", "track 'Frame' AnchoredPos: 'AnchoredPos' is not an animatable property")]
    [InlineData("{To: Loop, From: Intro", "{To: Loop, From: Intra", "transition Intra -> Loop after 1: there is no state 'Intra'")]
    [InlineData("Conditions: [{Parameter: isFinish}]", "Conditions: [{Parameter: isDone}]", "there is no parameter 'isDone'")]
    public void A_track_or_transition_naming_what_does_not_exist_refuses_the_template(string from, string to, string message)
    {
        // The first Replace swaps the two keys of the Intro transition. Key order means nothing in
        // a YAML mapping, so the template stays equal in content, and the third case finds the
        // text it looks for.
        var text = Theme.Replace("{From: Intro, To: Loop", "{To: Loop, From: Intro").Replace(from, to);
        Assert.NotEqual(Theme, text);
        // Read itself must throw; Build and Instantiate are not reached.
        var e = Assert.Throws<TemplateException>(() => TemplateReader.Read(text, "Theme.yaml"));
        Assert.Contains("Theme.yaml: Theme: Animator:", e.Message);
        Assert.Contains(message, e.Message);
    }

    // Each field written as nothing ('~', or a key with no value): the code of these fields counts on
    // a list or a text being there, so the file is refused where it says so rather than when it plays.
    [Theory]
    [InlineData("States:", "Controller.States: expected a list")]
    [InlineData("Transitions:", "Controller.Transitions: expected a list")]
    [InlineData("Parameters: ~", "Controller.Parameters: expected a list")]
    [InlineData("States: [~]", "Controller.States[0]: expected")]
    [InlineData("States: [{Name: ~}]", "Controller.States[0].Name: expected a text")]
    [InlineData("Transitions: [{From: A, To: A, Conditions: ~}]", "Controller.Transitions[0].Conditions: expected a list")]
    [InlineData("Transitions: [{From: A, To: A, Conditions: [~]}]", "Controller.Transitions[0].Conditions[0]: expected")]
    [InlineData("States: [{Name: A, Clip: {Tracks: [{Path: '', Property: ~}]}}]", "Controller.States[0].Clip.Tracks[0].Property: expected a text")]
    [InlineData("States: [{Name: A, Clip: {Tracks: [{Property: Alpha, Keys: ~}]}}]", "Controller.States[0].Clip.Tracks[0].Keys: expected a list")]
    [InlineData("States: [{Name: A, Clip: {Tracks: [{Property: Alpha, Keys: [~]}]}}]", "Controller.States[0].Clip.Tracks[0].Keys[0]: expected")]
    [InlineData("States: [{Name: A, Clip: {Tracks: [{Property: Alpha, Keys: [{Time: 0, Value: ~}]}]}}]", "Controller.States[0].Clip.Tracks[0].Keys[0].Value: expected a list")]
    [InlineData("States: [{Name: A, Clip: {Tracks: ~}}]", "Controller.States[0].Clip.Tracks: expected a list")]
    [InlineData("States: [{Name: A, Clip: {Events: ~}}]", "Controller.States[0].Clip.Events: expected a list")]
    [InlineData("States: [{Name: A, Clip: {Events: [{Time: 0, Method: ~}]}}]", "Controller.States[0].Clip.Events[0].Method: expected a text")]
    public void An_animator_field_written_as_nothing_refuses_the_template_naming_the_field(string controller, string message)
    {
        // Puts the case's text one level below Controller, so it is a key of the controller and
        // the rest of the template is valid. A bare "States:" is a null in YAML, just as "~" is.
        var text = "format: 1\nobjects:\n- path: Theme\n  components:\n  - Animator:\n      Controller:\n        " + controller + "\n";
        var e = Assert.Throws<TemplateException>(() => TemplateReader.Read(text, "Theme.yaml"));
        // The exception carries the file, object, rule and line as separate values, so they are
        // checked one by one and not just as part of the message.
        Assert.Equal("Theme.yaml", e.File);
        Assert.Equal("Theme", e.ObjectPath);
        Assert.Contains("Animator." + message, e.Rule);
        Assert.True(e.Line > 0);
    }

    [Theory]
    [InlineData("States: [{Name: A, Clip: ~}]")] // a state without a clip holds its pose
    [InlineData("States: [{Name: A, Clip: {Events: [{Time: 0, Method: ping, Text: ~}]}}]")] // an event without a text
    public void Fields_that_may_hold_nothing_still_read(string controller)
    {
        var text = "format: 1\nobjects:\n- path: Theme\n  components:\n  - Animator:\n      Controller:\n        " + controller + "\n";
        var theme = SceneObject.Instantiate(TemplateReader.Read(text, "Theme.yaml").Build());
        // One step is needed for the animator to enter a state and, in the second case, to meet
        // the event at time 0 whose Text is null.
        world.Step(0.1f);
        // No DefaultState is written, so the animator has to start in the one state there is.
        Assert.Equal("A", theme.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void A_particle_system_written_in_a_template_plays_its_burst()
    {
        // The numbers make the count certain: the rate is 0, so all particles come from the burst
        // of 80 at time 0, and the shortest lifetime of 2 s far outlasts the single step.
        const string confetti = """
            format: 1
            objects:
            - path: Confetti
              rect: {AnchoredPosition: [0, 500]}
              components:
              - ParticleSystem:
                  Main: {Loop: false, Duration: 2, StartLifetime: {Min: 2, Max: 3}, StartSpeed: {Min: 200, Max: 400}, Gravity: [0, -500], StartColor: {Min: "#FF6F91", Max: "#FFD166"}, Seed: 4}
                  Emission: {RateOverTime: 0, Bursts: [{Time: 0, Count: 80}]}
                  Shape: {Kind: Circle, Radius: 20, Spread: 30}
                  SizeOverLifetime: {Keys: [{Time: 0, Value: 1}, {Time: 1, Value: 0.3, Ease: InQuad}]}
                  ColorOverLifetime: {Keys: [{Time: 0.8, Color: "#FFFFFF"}, {Time: 1, Color: "#FFFFFF00"}]}
                  Look: {Kind: Rectangle, Aspect: 0.5, Flutter: true}
            """;
        var ps = SceneObject.Instantiate(TemplateReader.Read(confetti, "Confetti.yaml").Build()).GetComponent<ParticleSystem>()!;
        world.Step(1f / 60);
        Assert.Equal(80, ps.ParticleCount);
        // Both ends of the colour range have FF as red, so a mix of them keeps red at 1 within
        // rounding, whatever the seed picks for the other channels.
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.StartColor.R, 1f - 1e-4f, 1f));
    }
    [Fact]
    public void Animation_made_in_code_writes_as_a_template_that_reads_back_and_plays_the_same()
    {
        // Builds a fresh object tree per call, so the tree given to the writer and the one played
        // directly share no state that one could change for the other.
        SceneObject Made()
        {
            var root = new SceneObject("Card");
            var frame = new SceneObject("Frame");
            frame.SetParent(root);
            frame.AddComponent<Shape>();
            var animator = root.AddComponent<Animator>();
            animator.Controller = new AnimatorController()
                .Parameter("isFade")
                .State("Intro", new AnimationClip("Intro") { Length = 1f }
                    .Track("Frame", "AnchoredPosition", Keyframe.At(0f, Ease.OutBack, 0f, -500f), Keyframe.At(1f, 0f, 0f))
                    .Track("Frame", "Color", Keyframe.CubicBezierAt(0f, 0.4f, 0f, 0.2f, 1f, 1f, 1f, 1f, 0f), Keyframe.At(1f, Color.White))
                    .Event(0.5f, "Nobody", "x"))
                .State("Fade", new AnimationClip("Fade", loop: true) { Length = 2f }.Track("Frame", "Alpha", Keyframe.At(0f, 1f), Keyframe.At(2f, 0f)))
                .Transition(new AnimatorTransition("Intro", "Fade", new AnimatorCondition("isFade")).AfterExitTime(0.9f));
            var ps = root.AddComponent<ParticleSystem>();
            // A fixed seed makes the random choices repeatable; without it the two particle lists
            // could not be compared value by value.
            ps.Main.Seed = 5;
            ps.Main.Palette = new List<Color> { Color.Red, Color.Blue };
            ps.Emission.Bursts.Add(new ParticleBurst(0.2f, 12, 20));
            ps.SizeOverLifetime = new ParticleCurve(new CurveKey(0f, 0f, Ease.OutQuad), new CurveKey(1f, 1f));
            ps.Look.Kind = ParticleKind.Heart;
            return root;
        }

        var text = TemplateWriter.Write(Made());
        var original = SceneObject.Instantiate(Made());
        var read = SceneObject.Instantiate(TemplateReader.Read(text, "Card.yaml").Build());
        // Both animators get the parameter before the first step, so the transition waits for its
        // exit time alone and falls due at the same moment in both.
        original.GetComponent<Animator>()!.SetBool("isFade", true);
        read.GetComponent<Animator>()!.SetBool("isFade", true);
        // Forty steps of 1/30 s, the first of which shows time 0, come to 1.3 s. That is past the
        // burst at 0.2 s and the exit time of 0.9, so Fade has run for about 0.4 s and is caught
        // in mid-course.
        for (int i = 0; i < 40; i++) world.Step(1f / 30);

        Assert.Equal("Fade", read.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(original.Find("Frame")!.GetComponent<Shape>()!.Color, read.Find("Frame")!.GetComponent<Shape>()!.Color);
        Assert.Equal(original.Find("Frame")!.Transform.AnchoredPosition, read.Find("Frame")!.Transform.AnchoredPosition);
        var a = original.GetComponent<ParticleSystem>()!.Particles.ToArray();
        var b = read.GetComponent<ParticleSystem>()!.Particles.ToArray();
        // Two empty arrays would also be equal, so the comparison below counts for something only
        // if particles are alive.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
    }
}
