/*
 * Checks calling a component's methods by name after a delay, once or repeatedly, on the world's
 * scaled clock. Make creates a Target and steps one frame, so each test starts at frame 1, time
 * 0.125. The target's methods note the frame they ran on, and the tests step the world and compare
 * those numbers with the due times.
 */
namespace Wishreel.Engine.Tests.Routines;

public class InvokeTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so due times fall on exact frames.
    /// </summary>
    const double Frame = 0.125;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    sealed class Target : Component
    {
        [NonSerialized] public List<long> Fired = new();
        [NonSerialized] public List<long> Ticks = new();
        /// <summary>
        /// Not public, unlike Tick: a name must reach both kinds of method.
        /// </summary>
        void Fire() => Fired.Add(Time.FrameCount);
        public void Tick() => Ticks.Add(Time.FrameCount);
        void Broken() => throw new InvalidOperationException("no");
    }

    Target Make()
    {
        var t = SceneObject.Create("target").AddComponent<Target>();
        world.Step(Frame); // frame 1; time 0.125
        return t;
    }

    [Fact]
    public void An_invoke_fires_once_on_the_frame_its_delay_ends_and_not_before()
    {
        var t = Make();
        t.Invoke("Fire", 0.5f); // due at time 0.625: frame 5
        world.StepFrames(3, Frame);
        Assert.Empty(t.Fired);
        Assert.True(t.IsInvoking("Fire"));
        world.StepFrames(5, Frame);
        Assert.Equal(new long[] { 5 }, t.Fired);
        Assert.False(t.IsInvoking("Fire"));
    }

    [Fact]
    public void A_repeating_invoke_fires_at_its_rate_until_cancelled_by_name()
    {
        var t = Make();
        t.InvokeRepeating("Tick", 0.25f, 0.5f); // due at frames 3, 7, 11, ...
        t.Invoke("Fire", 1f);
        // Ends on frame 11, where the third tick is due; without the cancel the next would come on
        // frame 15.
        world.StepFrames(10, Frame);
        t.CancelInvoke("Tick");
        world.StepFrames(10, Frame);
        Assert.Equal(new long[] { 3, 7, 11 }, t.Ticks);
        Assert.Equal(new long[] { 9 }, t.Fired);
    }

    [Fact]
    public void Invokes_follow_scaled_time()
    {
        var t = Make();
        world.Time.TimeScale = 0.5f;
        t.Invoke("Fire", 0.5f); // 0.5 s of scaled time is 8 frames at half speed
        // Each frame adds 0.0625 s, so the call is due 8 frames after frame 1, on frame 9.
        world.StepFrames(12, Frame);
        Assert.Equal(new long[] { 9 }, t.Fired);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Invokes_are_cancelled_when_their_owner_is_destroyed(bool destroyObject)
    {
        var t = Make();
        t.Invoke("Fire", 0.25f);
        t.InvokeRepeating("Tick", 0f, 0.125f);
        // Frame 2 runs the first tick. Fire, due on frame 3, is still pending when its owner goes.
        world.Step(Frame);
        if (destroyObject) SceneObject.Destroy(t.SceneObject); else SceneObject.Destroy(t);
        world.StepFrames(10, Frame);
        Assert.Empty(t.Fired);
        Assert.Equal(new long[] { 2 }, t.Ticks);
        Assert.False(t.IsInvoking("Tick"));
    }

    [Fact]
    public void Invoking_an_unknown_method_or_a_failing_one_is_logged()
    {
        var t = Make();
        t.Invoke("Missing", 0f);
        t.Invoke("Broken", 0f);
        t.Invoke("Fire", 0f);
        world.Step(Frame);
        Assert.True(world.Log.Contains("Target has no method named 'Missing' to invoke"));
        Assert.True(world.Log.Contains("Target.Broken failed: no"));
        // Fire was asked for last, so the two failures before it in the same step must not hold it
        // up.
        Assert.Equal(new long[] { 2 }, t.Fired);
    }
}
