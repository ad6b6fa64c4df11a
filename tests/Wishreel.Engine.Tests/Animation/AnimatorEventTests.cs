/*
 * Plays short clips in a stepped World and checks which keyframe events reach an object's
 * components, how often and in what order. Build puts an EventLog and an Animator on one object,
 * gives the animator its clip and only then adds the object to the scene. AnimatorTestKit.Run
 * steps the world once to show time 0, then onward for the seconds asked. Tests compare
 * EventLog.Calls, which keeps the order of arrival, and read the world's log for events that found
 * no method to call.
 */
namespace Wishreel.Engine.Tests.Animation;

public class AnimatorEventTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    (Animator animator, EventLog log) Build(AnimationClip clip)
    {
        // Built detached, as a template is, then placed in the running scene.
        var o = new SceneObject("Theme");
        var log = o.AddComponent<EventLog>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = AnimatorController.ForClip(clip);
        world.Scenes.AddRoot(o);
        return (animator, log);
    }

    /// <summary>
    /// Two events share 0.5 s to show that ties keep the order they were added in. Those at 0 s and
    /// 1 s sit on the seam of the loop, where "end" must come before the next pass's "start".
    /// </summary>
    static AnimationClip LoopWithEvents() => new AnimationClip("Loop", loop: true) { Length = 1f }
        .Event(0f, "Hit", "start")
        .Event(0.25f, "Hit", "quarter")
        .Event(0.5f, "Hit", "half-a")
        .Event(0.5f, "Hit", "half-b")
        .Event(1f, "Hit", "end");

    // Frame steps from tiny to longer than the whole run: each event fires once per pass, in time order.
    [Theory]
    [InlineData(1f / 240)]
    [InlineData(1f / 60)]
    [InlineData(0.1f)]
    [InlineData(0.7f)]
    [InlineData(5f)]
    public void Events_fire_once_per_crossing_in_order_whatever_the_frame_step(float step)
    {
        var (_, log) = Build(LoopWithEvents());
        // 2.6 s is two whole passes and 0.6 s of a third, so 5 + 5 + 4 calls: the third "end"
        // would be due at 3 s. Run cuts a step to the time left, so the 5 s row crosses everything
        // in one step of 2.6 s.
        AnimatorTestKit.Run(world, 2.6f, step);
        var pass = new[] { "start", "quarter", "half-a", "half-b", "end" };
        var expected = pass.Concat(pass).Concat(new[] { "start", "quarter", "half-a", "half-b" });
        Assert.Equal(expected, log.Calls);
    }

    [Fact]
    public void A_copy_destroyed_in_the_frame_it_appeared_neither_animates_nor_fires_events()
    {
        var clip = new AnimationClip("Start") { Length = 1f }.Event(0f, "Hit", "start");
        var (_, log) = Build(clip);
        // Destroyed before the world's first step, the one that would show time 0 and fire the
        // event placed there.
        SceneObject.Destroy(log.SceneObject);
        world.Step(1 / 60.0);
        Assert.Empty(log.Calls);
        Assert.DoesNotContain(world.Log.Recent, l => l.Text.Contains("no component"));
    }

    [Fact]
    public void A_clip_that_plays_once_fires_its_last_event_once_and_holds()
    {
        var clip = new AnimationClip("Once") { Length = 1f }.Event(0.5f, "Ping").Event(1f, "Hit", "end");
        var (animator, log) = Build(clip);
        AnimatorTestKit.Run(world, 3f, 1f / 30);
        Assert.Equal(new[] { "ping", "end" }, log.Calls);
        // The time keeps counting past the clip's end: 3 s of a 1 s clip reads 3, less a little
        // for the rounding of summed float steps.
        Assert.True(animator.NormalizedTime >= 3f - 1e-3f);
    }

    [Fact]
    public void Event_arguments_reach_the_parameter_the_method_declares()
    {
        var clip = new AnimationClip("Args") { Length = 1f }
            .Event(0.1f, "Count", intArg: 4)
            .Event(0.2f, "Amount", floatArg: 2.5f)
            .Event(0.3f, "Hit", "text");
        var (_, log) = Build(clip);
        AnimatorTestKit.Run(world, 1f, 1f / 60);
        Assert.Equal(new[] { "int 4", "float 2.5", "text" }, log.Calls);
    }

    [Fact]
    public void An_event_no_component_answers_is_logged_once_per_name_not_per_frame()
    {
        var clip = new AnimationClip("Loop", loop: true) { Length = 0.1f }.Event(0.05f, "Nobody").Event(0.06f, "Noone");
        Build(clip);
        // A 0.1 s loop passes about 20 times in 2 s, so each unanswered event comes up about 20
        // times for its single line.
        AnimatorTestKit.Run(world, 2f, 1f / 60);
        var lines = world.Log.Recent.Where(l => l.Text.Contains("public method")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains(lines, l => l.Text.Contains("'Nobody'") && l.Level == LogLevel.Warning);
        Assert.Contains(lines, l => l.Text.Contains("'Noone'"));
    }

    [Theory]
    [InlineData("StopAllRoutines")]   // the engine's own methods on every component
    [InlineData("set_Enabled")]       // a property accessor
    [InlineData("ToString")]
    public void Events_cannot_reach_the_engines_own_methods_or_accessors(string method)
    {
        var clip = new AnimationClip("Once") { Length = 1f }.Event(0.5f, method, intArg: 0);
        var (animator, _) = Build(clip);
        AnimatorTestKit.Run(world, 1f, 0.1f);
        // The event carries 0, so a call to set_Enabled that took it as false would show here as a
        // disabled animator.
        Assert.True(animator.Enabled);
        Assert.True(world.Log.Contains($"has a public method '{method}'"));
    }

    [Fact]
    public void Events_reach_every_component_of_the_animators_object()
    {
        var clip = new AnimationClip("Once") { Length = 1f }.Event(0.5f, "Ping");
        var (animator, log) = Build(clip);
        // This one joins after the object entered the scene, yet must get the event as well.
        var second = animator.SceneObject.AddComponent<EventLog>();
        AnimatorTestKit.Run(world, 1f, 1f / 60);
        Assert.Equal(new[] { "ping" }, log.Calls);
        Assert.Equal(new[] { "ping" }, second.Calls);
    }

    [Fact]
    public void An_event_that_switches_the_animator_off_stops_the_rest_of_the_frames_events()
    {
        var clip = new AnimationClip("Once") { Length = 1f }.Event(0.2f, "SwitchOff").Event(0.3f, "Ping");
        var (animator, log) = Build(clip);
        log.SwitchOffOn = animator;
        // The first step shows time 0 and the next jumps to 0.5 s, so both events fall due in the
        // same frame and SwitchOff has to hold back the Ping behind it.
        AnimatorTestKit.Run(world, 1f, 0.5f);
        Assert.Equal(new[] { "off" }, log.Calls);
        animator.Enabled = true;
        world.Step(0.5f);
        // The held-back event is not lost: it arrives once the animator runs again.
        Assert.Equal(new[] { "off", "ping" }, log.Calls);
    }
}
