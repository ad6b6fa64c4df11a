/*
 * Checks how an Animator moves through the states of a controller: exit times, conditions, events,
 * any-state transitions, speed and switching off. Most tests take the small four-state controller
 * from ThemeController, attach it through Build to an object with an EventLog, and step the World
 * by hand. The current state, the time within it and the recorded event calls then show what
 * happened and in which order. Step lengths are chosen so that a boundary falls inside or at the
 * end of a known step.
 */
using System.Numerics;

namespace Wishreel.Engine.Tests.Animation;

public class AnimatorControllerTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    // A theme's ending: an intro that plays once, a photo loop, and two endings the parameters choose.
    static AnimatorController ThemeController(bool exitTimeOnEndings)
    {
        var intro = new AnimationClip("Intro") { Length = 1f }.Event(1f, "Hit", "intro-end");
        var loop = new AnimationClip("Loop", loop: true) { Length = 1f }.Event(0f, "Hit", "loop");
        var fade = new AnimationClip("Fade") { Length = 1f }.Event(0f, "Hit", "fade");
        var finish = new AnimationClip("Finish") { Length = 1f }.Event(0f, "Hit", "finish");
        var toFade = new AnimatorTransition("Loop", "Fade", new AnimatorCondition("isFade"));
        var toFinish = new AnimatorTransition("Loop", "Finish", new AnimatorCondition("isFinish"));
        if (exitTimeOnEndings) { toFade.AfterExitTime(1f); toFinish.AfterExitTime(1f); }
        // The order of these calls matters: tests reach into the lists by index, with States[1] as
        // Loop, Transitions[1] as the way to Fade and Parameters[2] as isLoop. Fade also stands
        // before Finish, which decides the case where both conditions hold.
        return new AnimatorController()
            .Parameter("isFade").Parameter("isFinish").Parameter("isLoop")
            .State("Intro", intro).State("Loop", loop).State("Fade", fade).State("Finish", finish)
            .Transition(new AnimatorTransition("Intro", "Loop").AfterExitTime(1f))
            .Transition(toFade)
            .Transition(toFinish);
    }

    (Animator animator, EventLog log) Build(AnimatorController controller, Action<SceneObject>? shape = null)
    {
        var o = new SceneObject("Theme");
        // Children are added before the animator gets its controller and enters the scene, so a
        // clip's tracks find the objects they name.
        shape?.Invoke(o);
        var log = o.AddComponent<EventLog>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        world.Scenes.AddRoot(o);
        return (animator, log);
    }

    [Fact]
    public void A_state_that_plays_once_moves_on_at_its_exit_time_and_carries_the_rest_of_the_frame()
    {
        // Of the 1.25 s, Intro takes 1 s and Loop gets the remaining 0.25 s. The events at the end
        // of Intro and at the start of Loop both fire, in that order.
        var (animator, log) = Build(ThemeController(exitTimeOnEndings: true));
        AnimatorTestKit.Run(world, 1.25f, 0.25f);
        Assert.Equal("Loop", animator.CurrentStateName);
        Assert.Equal(0.25f, animator.StateTime, 4);
        Assert.Equal(new[] { "intro-end", "loop" }, log.Calls);
    }

    [Theory]
    [InlineData(false, false, "Loop")]
    [InlineData(true, false, "Fade")]
    [InlineData(false, true, "Finish")]
    [InlineData(true, true, "Fade")] // the first transition written wins
    public void Parameters_choose_the_ending(bool isFade, bool isFinish, string expected)
    {
        var (animator, _) = Build(ThemeController(exitTimeOnEndings: false));
        // After 1.5 s the animator is half a second into Loop. The endings have no exit time here,
        // so one further step is enough to act on the parameters.
        AnimatorTestKit.Run(world, 1.5f, 1f / 60);
        animator.SetBool("isFade", isFade);
        animator.SetBool("isFinish", isFinish);
        world.Step(1f / 60);
        Assert.Equal(expected, animator.CurrentStateName);
        // Taking the transition does not use the parameter up; it keeps the value it was given.
        Assert.Equal(isFade, animator.GetBool("isFade"));
    }

    [Fact]
    public void Without_exit_time_a_loop_leaves_at_once_with_exit_time_it_finishes_its_pass()
    {
        // Both animators live in the same world and get the same steps and parameter, so the exit
        // time is the one thing that can tell them apart.
        var (now, _) = Build(ThemeController(exitTimeOnEndings: false));
        var (later, laterLog) = Build(ThemeController(exitTimeOnEndings: true));
        AnimatorTestKit.Run(world, 1.3f, 0.05f); // 0.3 s into the first loop
        now.SetBool("isFade", true);
        later.SetBool("isFade", true);

        world.Step(0.05f);
        Assert.Equal("Fade", now.CurrentStateName);
        Assert.Equal("Loop", later.CurrentStateName);

        for (int i = 0; i < 12; i++) world.Step(0.05f); // up to 0.95 s into the loop
        Assert.Equal("Loop", later.CurrentStateName);
        world.Step(0.1f); // crosses the loop's end by 0.05 s
        Assert.Equal("Fade", later.CurrentStateName);
        Assert.Equal(0.05f, later.StateTime, 3);
        Assert.Equal(new[] { "intro-end", "loop", "fade" }, laterLog.Calls); // the next loop's start never fired
    }

    [Fact]
    public void A_mid_loop_exit_time_is_taken_at_that_point_of_the_next_pass()
    {
        var controller = ThemeController(exitTimeOnEndings: false);
        // Transitions[1] leads from Loop to Fade. For a looping clip of 1 s an exit time of 0.5
        // comes round in each pass, at 0.5 s, 1.5 s and so on.
        controller.Transitions[1].AfterExitTime(0.5f);
        var (animator, _) = Build(controller);
        AnimatorTestKit.Run(world, 1.6f, 0.1f); // 0.6 s into the loop: the half-way point has passed
        animator.SetBool("isFade", true);
        for (int i = 0; i < 8; i++) world.Step(0.1f); // 2.4 s: 0.4 into the second pass
        Assert.Equal("Loop", animator.CurrentStateName);
        // The step runs from 2.4 s to 2.7 s. The exit point lies at 2.5 s, 1 s of Intro plus 1.5
        // loops, so 0.2 s of the step is left for Fade.
        world.Step(0.3f); // passes 1.5 loops at 2.5 s
        Assert.Equal("Fade", animator.CurrentStateName);
        Assert.Equal(0.2f, animator.StateTime, 3);
    }

    [Fact]
    public void An_event_that_sets_a_parameter_steers_the_transition_due_at_the_end_of_that_pass()
    {
        var controller = ThemeController(exitTimeOnEndings: true);
        controller.States[1].Clip!.Event(0.6f, "SetFade");
        var (animator, log) = Build(controller);
        // With steps of 0.7 s the third one takes Loop from 0.4 s to 1.1 s, across both the event
        // at 0.6 s and the end of the pass. Fade is reached only if the event runs before the
        // transition's condition is looked at.
        AnimatorTestKit.Run(world, 2.1f, 0.7f);
        Assert.Equal("Fade", animator.CurrentStateName);
        Assert.Equal(new[] { "intro-end", "loop", "fade" }, log.Calls);
    }

    [Fact]
    public void Any_state_transitions_come_first_and_never_restart_their_own_target()
    {
        var controller = ThemeController(exitTimeOnEndings: false);
        controller.Transitions.Add(new AnimatorTransition(AnimatorTransition.AnyState, "Finish", new AnimatorCondition("isLoop", false)));
        // Parameters[2] is isLoop. It must start as true, because the any-state transition waits
        // for false and would otherwise fire in the first step.
        controller.Parameters[2].Default = true;
        var (animator, log) = Build(controller);
        world.Step(0.1f);
        Assert.Equal("Intro", animator.CurrentStateName);
        animator.SetBool("isLoop", false);
        // The condition stays true for all thirty steps. A single "finish" in the log shows that
        // Finish was entered once, and the missing "intro-end" that Intro was left before its end.
        for (int i = 0; i < 30; i++) world.Step(0.1f);
        Assert.Equal("Finish", animator.CurrentStateName);
        Assert.Equal(new[] { "finish" }, log.Calls);
    }

    [Fact]
    public void An_unknown_parameter_is_a_warning_not_a_crash()
    {
        var (animator, _) = Build(ThemeController(exitTimeOnEndings: false));
        animator.SetBool("isFadeOut", true);
        // The second call uses the same unknown name, to show that the warning is not repeated;
        // the value is not kept either, so GetBool stays false.
        animator.SetBool("isFadeOut", true);
        Assert.False(animator.GetBool("isFadeOut"));
        var lines = world.Log.Recent.Where(l => l.Text.Contains("'isFadeOut'")).ToList();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        // The warning names the scene object, so the animator at fault can be found.
        Assert.Contains("Theme", lines[0].Text);
    }

    [Fact]
    public void A_switched_off_animator_holds_its_pose_and_goes_on_from_there_when_switched_on()
    {
        var clip = new AnimationClip("Move") { Length = 1f }
            .Track("Photo", "AnchoredPosition", Keyframe.At(0f, 0f, 0f), Keyframe.At(1f, 100f, 50f))
            .Event(0.8f, "Ping");
        var (animator, log) = Build(AnimatorController.ForClip(clip), o => new SceneObject("Photo").SetParent(o));
        var photo = animator.SceneObject.Find("Photo")!.Transform;
        AnimatorTestKit.Run(world, 0.5f, 0.1f);
        // Halfway between the two keys the position is half of (100, 50), as these keys have no
        // easing.
        Assert.Equal(new Vector2(50f, 25f), photo.AnchoredPosition);

        animator.Enabled = false;
        // One second would carry a running clip past its event at 0.8 s and to its end. The pose,
        // the log and StateTime must all stay as they were at 0.5 s.
        AnimatorTestKit.Run(world, 1f, 0.1f);
        Assert.Equal(new Vector2(50f, 25f), photo.AnchoredPosition);
        Assert.Empty(log.Calls);
        Assert.Equal(0.5f, animator.StateTime, 4);

        animator.Enabled = true;
        world.Step(0.1f);
        // 0.5 s plus one step of 0.1 s gives 60 of 100: the time spent switched off is not made
        // up.
        Assert.Equal(60f, photo.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_speed_scales_the_clock()
    {
        var (animator, log) = Build(ThemeController(exitTimeOnEndings: true));
        world.Step(0.1f);
        animator.Play("Loop");
        animator.Speed = 2f;
        world.Step(0.1f);
        Assert.Equal("Loop", animator.CurrentStateName);
        // Play starts Loop at time 0, and the step of 0.1 s counts double at speed 2. Intro was
        // left early, so "intro-end" is not in the log.
        Assert.Equal(0.2f, animator.StateTime, 4);
        Assert.Equal(new[] { "loop" }, log.Calls);
    }
    [Fact]
    public void Copies_of_a_template_share_its_controller_but_keep_their_own_parameters_and_state()
    {
        var template = new SceneObject("Theme");
        template.AddComponent<EventLog>();
        template.AddComponent<Animator>().Controller = ThemeController(exitTimeOnEndings: false);
        // The template itself is not added to the scene; the two copies are what the world plays.
        var a = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var b = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        // Since the copies hold the same controller object, a change to its states or transitions
        // would reach them both, while SetBool touches one animator.
        Assert.Same(a.Controller, b.Controller);

        AnimatorTestKit.Run(world, 1.5f, 0.1f);
        a.SetBool("isFade", true);
        world.Step(0.1f);
        Assert.Equal("Fade", a.CurrentStateName);
        Assert.Equal("Loop", b.CurrentStateName);
        Assert.False(b.GetBool("isFade"));
        // The event log is a component too, so each copy records its own calls, and the Fade event
        // of the first does not show up in the second.
        Assert.Equal(new[] { "intro-end", "loop" }, b.GetComponent<EventLog>()!.Calls);
    }
}
