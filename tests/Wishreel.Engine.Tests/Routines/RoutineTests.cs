/*
 * Checks routines: iterator methods that a component starts and the world resumes frame by frame.
 * A routine runs to its first yield as soon as it is started; what it yields (null, another
 * iterator, a wait, a running routine or an operation) decides when it goes on. The Owner
 * component's routines write notes stamped with the frame number into a list shared with the test.
 * Each test makes an owner, which brings the world to frame 1, starts routines, steps the world
 * and compares the notes, so both order and timing are checked.
 */
using System.Collections;

namespace Wishreel.Engine.Tests.Routines;

public class RoutineTests : IDisposable
{
    // Steps of 1/8 s are exact in binary, so time comparisons land on exact frames.
    const double Frame = 0.125;
    readonly World world = new();
    readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    sealed class Owner : Component
    {
        /// <summary>
        /// Set by MakeOwner before a routine can start; Note would fail on null without it.
        /// </summary>
        [NonSerialized] public List<string> Log = null!;
        void Note(string what) => Log.Add($"{what}@{Time.FrameCount}");

        public IEnumerator Parent()
        {
            Note("parent begins");
            // Yields the iterator itself without StartRoutine; the scheduler has to run it as part
            // of this routine.
            yield return Child("a");
            Note("parent after a");
            yield return Child("b");
            Note("parent ends");
        }

        IEnumerator Child(string name)
        {
            Note($"{name} begins");
            yield return null;
            Note($"{name} ends");
        }

        public IEnumerator Wait(float seconds)
        {
            Note("waiting");
            yield return new WaitSeconds(seconds);
            Note("waited");
        }

        /// <summary>
        /// Needs one step more than it has notes: Count(2) notes on frames 1 and 2 and ends on
        /// frame 3.
        /// </summary>
        IEnumerator Count(int times)
        {
            for (int i = 0; i < times; i++) { Note($"count {i}"); yield return null; }
        }

        public IEnumerator Unsupported()
        {
            Note("before");
            yield return 5;
            Note("after");
        }

        public IEnumerator Throws()
        {
            // Puts the failure into a later step, so it is thrown while the world is stepping and
            // not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        public IEnumerator UntilThenOperation(Func<bool> condition, AsyncOperation op)
        {
            yield return new WaitUntil(condition);
            Note("condition held");
            yield return op;
            Note($"operation done: {op.Error ?? "ok"}");
        }

        public IEnumerator WaitsFor(Routine other)
        {
            yield return other;
            Note("other finished");
        }
    }

    Owner MakeOwner(string name = "owner")
    {
        var o = SceneObject.Create(name).AddComponent<Owner>();
        o.Log = log;
        world.Step(Frame);
        log.Clear();
        return o;
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_its_parent_goes_on_in_the_same_step()
    {
        var owner = MakeOwner();
        owner.StartRoutine(owner.Parent());
        world.StepFrames(4, Frame);
        Assert.Equal(new[]
        {
            "parent begins@1", "a begins@1",
            "a ends@2", "parent after a@2", "b begins@2",
            "b ends@3", "parent ends@3",
        }, log);
        // Parent and children have all been taken off the scheduler, not merely gone quiet.
        Assert.Equal(0, world.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_can_wait_for_another_running_routine()
    {
        var owner = MakeOwner();
        var counting = owner.StartRoutine("Count", 2)!;
        owner.StartRoutine(owner.WaitsFor(counting));
        world.StepFrames(4, Frame);
        // Count(2) ends on frame 3 and the waiting routine goes on in that same step.
        Assert.Equal(new[] { "count 0@1", "count 1@2", "other finished@3" }, log);
    }

    [Theory]
    [InlineData(1f, 1f, 8)]      // 1 s at 8 frames a second
    [InlineData(0.5f, 1f, 16)]   // half speed: twice the frames
    [InlineData(2f, 1f, 4)]
    [InlineData(1f, 0f, 1)]      // a zero wait still waits for the next frame
    public void Waiting_seconds_follows_scaled_time(float scale, float seconds, int frames)
    {
        var owner = MakeOwner();
        world.Time.TimeScale = scale;
        owner.StartRoutine(owner.Wait(seconds));
        // One frame short of the end, so a wait that finishes early is caught; for the zero wait
        // this is no step at all. At half speed a frame adds 0.0625 s, so 1 s takes 16.
        world.StepFrames(frames - 1, Frame);
        Assert.Equal(new[] { "waiting@1" }, log);
        world.Step(Frame);
        Assert.Equal(new[] { "waiting@1", $"waited@{1 + frames}" }, log);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_a_wait_until_time_runs_again()
    {
        var owner = MakeOwner();
        owner.StartRoutine(owner.Wait(0.25f));
        world.Time.TimeScale = 0;
        world.StepFrames(50, Frame);
        Assert.DoesNotContain(log, l => l.StartsWith("waited"));
        world.Time.TimeScale = 1;
        world.StepFrames(2, Frame);
        // Frames 2 to 51 add no scaled time; the 0.25 s then takes frames 52 and 53.
        Assert.Equal("waited@53", log[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_whose_owner_is_destroyed_mid_wait_never_resumes(bool destroyObject)
    {
        var owner = MakeOwner();
        owner.StartRoutine(owner.Parent());
        // Due on frame 9, so it is still waiting when the owner is destroyed after frame 2, as is
        // the parent inside its second child.
        var waiting = owner.StartRoutine(owner.Wait(1f))!;
        world.Step(Frame);
        if (destroyObject) SceneObject.Destroy(owner.SceneObject); else SceneObject.Destroy(owner);
        world.StepFrames(20, Frame);
        Assert.Equal(new[] { "parent begins@1", "a begins@1", "waiting@1", "a ends@2", "parent after a@2", "b begins@2" }, log);
        Assert.False(waiting.IsRunning);
        Assert.Equal(0, world.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_started_by_name_gets_its_argument_and_can_be_stopped_by_name()
    {
        var owner = MakeOwner();
        var r = owner.StartRoutine("Count", 5);
        // The routine's name carries the component's type, while starting and stopping take the
        // method name alone.
        Assert.Equal("Owner.Count", r!.Name);
        world.StepFrames(2, Frame);
        owner.StopRoutine("Count");
        // Without the stop, "count 3" and "count 4" would follow on frames 4 and 5.
        world.StepFrames(3, Frame);
        Assert.Equal(new[] { "count 0@1", "count 1@2", "count 2@3" }, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Starting_an_unknown_routine_by_name_is_logged()
    {
        var owner = MakeOwner();
        // An unknown name gives null and a log entry, not an exception.
        Assert.Null(owner.StartRoutine("NoSuchRoutine"));
        Assert.True(world.Log.Contains("Owner has no routine named 'NoSuchRoutine'"));
    }

    [Fact]
    public void An_unsupported_yield_stops_the_routine_with_an_error_naming_it()
    {
        var owner = MakeOwner();
        var r = owner.StartRoutine(owner.Unsupported())!;
        world.StepFrames(3, Frame);
        Assert.Equal(new[] { "before@1" }, log);
        Assert.False(r.IsRunning);
        var error = Assert.Single(world.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.Contains("'Owner.Unsupported'", error.Text);
        // The message also names the type of the yielded value, here the boxed 5.
        Assert.Contains("Int32", error.Text);
    }

    [Fact]
    public void A_failing_step_ends_only_that_routine()
    {
        var owner = MakeOwner();
        owner.StartRoutine(owner.Throws());
        owner.StartRoutine("Count", 3);
        world.StepFrames(3, Frame);
        Assert.True(world.Log.Contains("Routine 'Owner.Throws' failed: InvalidOperationException: broken step"));
        // Count has the same owner and still takes its turn on frame 2, the frame in which the
        // other routine fails.
        Assert.Equal(new[] { "count 0@1", "count 1@2", "count 2@3" }, log);
    }

    [Fact]
    public void Waiting_on_a_condition_and_on_an_operation()
    {
        var owner = MakeOwner();
        bool ready = false;
        var op = new AsyncOperation();
        owner.StartRoutine(owner.UntilThenOperation(() => ready, op));
        // Frames 2 to 4 test the condition without it holding, so nothing may be noted yet.
        world.StepFrames(3, Frame);
        Assert.Empty(log);
        ready = true;
        world.Step(Frame);
        Assert.Equal(new[] { "condition held@5" }, log);
        world.StepFrames(2, Frame);
        // The posted completion runs within the next step, and the routine goes on in that same
        // frame, 8. The error reaches it through op.Error; it is not thrown.
        world.Post(() => op.Complete("no network"));
        world.Step(Frame);
        Assert.Equal(new[] { "condition held@5", "operation done: no network@8" }, log);
    }
}
