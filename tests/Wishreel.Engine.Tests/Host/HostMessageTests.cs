/*
 * Tests messages sent from the host to scene objects by name. SendMessage only queues object name,
 * method name and text; the next world.Step delivers the queue in order before the updates, to the
 * first active object of that name and to each of its components with a fitting public method.
 * Receivers write what they get to a shared list with the frame number, so the tests can check
 * both the order and the frame. Messages that find no target and handlers that throw end in the
 * log and do not stop the frame.
 */
namespace Wishreel.Engine.Tests.Host;

public class HostMessageTests : IDisposable
{
    readonly World world = new();
    readonly HostBridge bridge;
    readonly List<string> events = new();

    public HostMessageTests() => bridge = HostBridge.Of(world);

    public void Dispose() => world.Dispose();

    sealed class Receiver : Component
    {
        [NonSerialized] public List<string> Events = null!;
        [NonSerialized] public string Label = "";
        /// <summary>
        /// Its public setter takes one string, just like a handler, which makes set_Caption a
        /// useful name for the test of refused methods.
        /// </summary>
        public string Caption { get; set; } = "";
        [NonSerialized] public Action? OnGreet;
        public void Greet(string text) { Events.Add($"{Label}.Greet({text})@{Time.FrameCount}"); OnGreet?.Invoke(); }
        public void Ping() => Events.Add($"{Label}.Ping@{Time.FrameCount}");
        public void Fail(string text) => throw new FormatException($"bad '{text}'");
        protected override void Update() => Events.Add($"{Label}.Update@{Time.FrameCount}");
    }

    sealed class Bystander : Component
    {
        /// <summary>
        /// Has the name and parameter of a handler but is private. If delivery picked it, the
        /// exception would put an error in the log, which the test that adds a Bystander looks for.
        /// </summary>
        void Greet(string text) => throw new InvalidOperationException("non-public methods are not host message handlers");
    }

    Receiver AddReceiver(SceneObject o, string label)
    {
        var r = o.AddComponent<Receiver>();
        r.Events = events;
        r.Label = label;
        return r;
    }

    [Fact]
    public void A_message_sent_during_a_frame_is_delivered_at_the_start_of_the_next_frame()
    {
        var r = AddReceiver(SceneObject.Create("Target"), "t");
        world.Step(1 / 60.0);
        var sender = SceneObject.Create("Sender").AddComponent<Sender>();
        // Runs inside the sender's Update, so the message is queued while frame 2 is under way.
        sender.Send = () => { bridge.SendMessage("Target", "Greet", "hello"); events.Add($"sent@{Time.FrameCount}"); };
        world.Step(1 / 60.0);
        Assert.Equal(1, bridge.PendingMessageCount);
        Assert.DoesNotContain(events, e => e.Contains("Greet"));
        world.Step(1 / 60.0);

        // Sent in frame 2, the message arrives in frame 3, ahead of that frame's Update. The
        // target's update in frame 2 comes before "sent" because the target was created first.
        Assert.Equal(new[] { "t.Update@1", "t.Update@2", "sent@2", "t.Greet(hello)@3", "t.Update@3" }, events);
    }

    sealed class Sender : Component
    {
        [NonSerialized] public Action? Send;
        /// <summary>
        /// Cleared after the call, so the message goes out in a single frame.
        /// </summary>
        protected override void Update() { Send?.Invoke(); Send = null; }
    }

    [Fact]
    public void Messages_from_other_threads_wait_for_the_next_frame_and_keep_their_order()
    {
        AddReceiver(SceneObject.Create("Target"), "t");
        world.Step(1 / 60.0);
        events.Clear();
        var sender = new Thread(() =>
        {
            for (int i = 0; i < 50; i++) bridge.SendMessage("Target", "Greet", i.ToString());
        });
        sender.Start();
        sender.Join();
        // The thread has ended by now, so the empty list shows that SendMessage merely queues and
        // does not run handlers on the sending thread.
        Assert.Empty(events);
        world.Step(1 / 60.0);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"t.Greet({i})@2").Append("t.Update@2"), events);
    }

    [Fact]
    public void A_message_sent_while_handling_a_message_waits_for_the_frame_after()
    {
        var r = AddReceiver(SceneObject.Create("Target"), "t");
        // Unhooks itself first, so the message sent during delivery is a single one. It goes to
        // the following frame and does not join the batch being delivered, which means handlers
        // that answer with messages cannot hold a frame up forever.
        r.OnGreet = () => { r.OnGreet = null; bridge.SendMessage("Target", "Ping", ""); };
        bridge.SendMessage("Target", "Greet", "first");
        world.Step(1 / 60.0);
        world.Step(1 / 60.0);
        Assert.Equal(new[] { "t.Greet(first)@1", "t.Update@1", "t.Ping@2", "t.Update@2" }, events);
    }

    [Fact]
    public void The_first_active_object_of_that_name_gets_it_on_every_component_with_the_method()
    {
        var hidden = SceneObject.Create("Target");
        AddReceiver(hidden, "hidden");
        // The oldest object of that name is inactive and has to be passed over in the search.
        hidden.SetActive(false);
        var parent = SceneObject.Create("Parent");
        // Being a child does not hide an object from the search: this one is found before the root
        // object added last, which gets nothing.
        var shown = SceneObject.Create("Target", parent);
        AddReceiver(shown, "first");
        shown.AddComponent<Bystander>();
        var second = AddReceiver(shown, "second");
        second.Enabled = false; // like a disabled behaviour, it still receives messages
        AddReceiver(SceneObject.Create("Target"), "later");

        bridge.SendMessage("Target", "Greet", "x");
        // Ping takes no parameter, so it is called without the text.
        bridge.SendMessage("Target", "Ping", "ignored");
        world.Step(1 / 60.0);

        // Messages are handled one at a time: both components get Greet before either gets Ping.
        Assert.Equal(new[] { "first.Greet(x)@1", "second.Greet(x)@1", "first.Ping@1", "second.Ping@1" },
            events.Where(e => !e.Contains("Update")));
        Assert.DoesNotContain(world.Log.Recent, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The rows cover a missing object, a missing method, an inactive object, and public methods
    /// that are not meant as handlers: those a component inherits from its base types and property
    /// accessors.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "Greet", "there is no active object named 'Nobody'")]
    [InlineData("Target", "Vanish", "no component of 'Target' has a public method 'Vanish'")]
    [InlineData("Hidden", "Greet", "there is no active object named 'Hidden'")]
    [InlineData("Target", "StopAllRoutines", "no component of 'Target' has a public method 'StopAllRoutines'")]
    [InlineData("Target", "CancelInvoke", "no component of 'Target' has a public method 'CancelInvoke'")]
    [InlineData("Target", "ToString", "no component of 'Target' has a public method 'ToString'")]
    [InlineData("Target", "set_Caption", "no component of 'Target' has a public method 'set_Caption'")]
    public void A_message_that_finds_no_object_or_method_writes_one_log_line_and_nothing_else(string obj, string method, string expected)
    {
        AddReceiver(SceneObject.Create("Target"), "t");
        var hidden = SceneObject.Create("Hidden");
        AddReceiver(hidden, "h");
        hidden.SetActive(false);
        world.Step(1 / 60.0);
        events.Clear();
        // Remembers the position in the log after the first frame, so that just the lines written
        // by the failed delivery are examined.
        var before = world.Log.Count;

        bridge.SendMessage(obj, method, "text");
        world.Step(1 / 60.0);

        var lines = world.Log.Since(before);
        var line = Assert.Single(lines);
        Assert.Contains(expected, line.Text);
        Assert.Contains(method, line.Text);
        Assert.Equal(new[] { "t.Update@2" }, events);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_later_messages_still_arrive()
    {
        AddReceiver(SceneObject.Create("Target"), "t");
        bridge.SendMessage("Target", "Fail", "oops");
        bridge.SendMessage("Target", "Greet", "after");
        world.Step(1 / 60.0);
        // The line gives the component type, the method, the object, and the type and message of
        // the exception, and the message queued behind the failing one is still delivered.
        Assert.True(world.Log.Contains("Receiver.Fail on 'Target' failed: FormatException: bad 'oops'"));
        Assert.Contains("t.Greet(after)@1", events);
    }

    [Fact]
    public void A_message_to_an_object_destroyed_this_frame_reaches_it_before_it_goes()
    {
        var o = SceneObject.Create("Target");
        AddReceiver(o, "t");
        world.Step(1 / 60.0);
        bridge.SendMessage("Target", "Greet", "bye");
        // Destruction takes effect at the end of the next frame and messages are delivered at its
        // start, so "bye" still arrives in frame 2. By frame 3 the object is gone and "too late"
        // turns into a log line.
        SceneObject.Destroy(o);
        world.Step(1 / 60.0);
        bridge.SendMessage("Target", "Greet", "too late");
        world.Step(1 / 60.0);
        Assert.Equal(new[] { "t.Greet(bye)@2" }, events.Where(e => e.Contains("Greet")));
        Assert.True(world.Log.Contains("there is no active object named 'Target'"));
    }

    [Fact]
    public void Method_names_that_resolve_to_nothing_are_not_kept_however_many_a_host_sends()
    {
        AddReceiver(SceneObject.Create("Target"), "t");
        // Reads a private static field by reflection, so renaming the type or the field breaks
        // this test at run time and not when it is compiled.
        var cache = (System.Collections.ICollection)typeof(World).Assembly.GetType("Wishreel.Engine.HostMessageDelivery")!
            .GetField("handlers", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        world.Step(1 / 60.0);
        int before = cache.Count;

        for (int i = 0; i < 5000; i++) bridge.SendMessage("Target", $"Unknown{i}", "x");
        bridge.SendMessage("Target", "Greet", "still here");
        world.Step(1 / 60.0);

        // The cache is static and shared with other tests, so its growth is checked and not its
        // size. Remembering failed lookups would add about 5000 entries, far beyond the 50
        // allowed.
        Assert.InRange(cache.Count - before, 0, 50); // other tests may add their own handlers meanwhile
        Assert.Contains("t.Greet(still here)@2", events);
        Assert.True(world.Log.Contains("no component of 'Target' has a public method 'Unknown4999'"));
    }
}
