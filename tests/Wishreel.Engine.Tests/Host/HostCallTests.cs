/*
 * Exercises the bridge through which engine code calls named classes of the host platform, here
 * replaced by implementations that each test registers. A call goes from HostClass or HostObject
 * to the bridge, which reports it to the Called observers and runs the registered delegate, or
 * raises a HostCallException when nothing fits or the delegate throws. The constructor subscribes
 * the observed list before any test makes a call, so the tests can check both the answers and the
 * record of calls.
 */
namespace Wishreel.Engine.Tests.Host;

public class HostCallTests : IDisposable
{
    readonly World world = new();
    readonly HostBridge bridge;
    readonly List<HostCall> observed = new();

    public HostCallTests()
    {
        bridge = HostBridge.Of(world);
        bridge.Called += observed.Add;
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Static_methods_fields_and_object_methods_reach_the_registered_implementation_and_are_observed()
    {
        var shown = new List<string>();
        var activity = new HostObject("app.wishreel.MainActivity")
            .Method("getApplicationContext", _ => new HostObject("app.wishreel.Context"));
        bridge.Register("app.wishreel.Player").Field("currentActivity", activity);
        // A name with a leading dot is completed with the app id, so this registers
        // app.wishreel.MainActivity.
        bridge.Register(bridge.ClassName(".MainActivity"))
            .Method("Call", args => shown.Add($"{args.Length}:{args[1]}"))
            .Method("Twice", args => (int)args[0]! * 2);

        // No bridge is passed here: a HostClass built from a name alone finds the one of the
        // running world.
        var current = new HostClass("app.wishreel.Player").GetStatic<HostObject>("currentActivity");
        var main = bridge.GetAppClass(".MainActivity");
        main.CallStatic("Call", current, "home");
        var doubled = main.CallStatic<int>("Twice", 21);
        var context = current!.Call<HostObject>("getApplicationContext");

        Assert.Same(activity, current);
        // The delegate got two arguments, the activity and "home", and wrote the count followed by
        // the second one.
        Assert.Equal(new[] { "2:home" }, shown);
        Assert.Equal(42, doubled);
        Assert.Equal("app.wishreel.Context", context!.ClassName);
        // Reading a static field counts as a call too. In the text of a call, host objects stand
        // in angle brackets, strings in quotes and numbers plain; registering classes and looking
        // them up adds no entry.
        Assert.Equal(new[]
        {
            "app.wishreel.Player.currentActivity",
            "app.wishreel.MainActivity.Call(<app.wishreel.MainActivity>, \"home\")",
            "app.wishreel.MainActivity.Twice(21)",
            "app.wishreel.MainActivity.getApplicationContext()",
        }, observed.Select(c => c.ToString()));
        Assert.Equal(new[] { HostCallKind.StaticField, HostCallKind.StaticMethod, HostCallKind.StaticMethod, HostCallKind.ObjectMethod },
            observed.Select(c => c.Kind));
    }

    [Fact]
    public void App_id_prefixes_class_names_and_can_be_changed()
    {
        Assert.Equal("app.wishreel.themes.ThemeActivity", bridge.ClassName(".themes.ThemeActivity"));
        // The app id is applied when a name is resolved, so the change takes effect on an existing
        // bridge: ".ImageSelection" now leads to org.example.ImageSelection.
        bridge.AppId = "org.example";
        bridge.Register("org.example.ImageSelection").Method("Open", _ => "opened");
        Assert.Equal("opened", bridge.GetAppClass(".ImageSelection").CallStatic<string>("Open"));
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with the call that should cause it. The calls
    /// run against the class "Known" that the test registers, except the first, whose class is
    /// missing on purpose. The last two rows differ in kind: one answer has the wrong type, the
    /// other is null where a value type is wanted.
    /// </summary>
    public static TheoryData<string, Action<HostBridge>> Failures => new()
    {
        { "no class named 'app.wishreel.Missing'", b => b.GetClass("app.wishreel.Missing") },
        { "has no static method 'Nope'", b => b.GetClass("app.wishreel.Known").CallStatic("Nope") },
        { "has no static field 'LENGTH_SHORT'", b => b.GetClass("app.wishreel.Known").GetStatic("LENGTH_SHORT") },
        { "failed: InvalidOperationException: screen is busy", b => b.GetClass("app.wishreel.Known").CallStatic("Broken", 1) },
        { "has no method 'show'", b => b.GetClass("app.wishreel.Known").GetStatic<HostObject>("obj")!.Call("show") },
        { "answered \"abc\", which is not a Int32", b => b.GetClass("app.wishreel.Known").CallStatic<int>("Text") },
        { "answered nothing, but a Int32 was expected", b => b.GetClass("app.wishreel.Known").CallStatic<int>("Nothing") },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_failing_call_raises_a_host_call_exception_the_caller_can_catch(string expected, Action<HostBridge> call)
    {
        bridge.Register("app.wishreel.Known")
            .Method("Broken", _ => throw new InvalidOperationException("screen is busy"))
            .Method("Text", _ => "abc")
            .Method("Nothing", _ => null)
            .Field("obj", new HostObject("app.wishreel.Thing"));

        // Whatever went wrong, the caller sees one exception type. An exception thrown by the
        // implementation is not passed through as it is; its type and message become part of the
        // text.
        var e = Assert.Throws<HostCallException>(() => call(bridge));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_failing_call_is_still_observed()
    {
        bridge.Register("app.wishreel.Known").Method("Broken", _ => throw new IOException("disk"));
        Assert.Throws<HostCallException>(() => bridge.GetClass("app.wishreel.Known").CallStatic("Broken", "x"));
        Assert.Throws<HostCallException>(() => bridge.GetClass("app.wishreel.Known").CallStatic("Unknown"));
        // Both a method that throws and one that does not exist leave an entry, so the record
        // shows what was attempted and not just what succeeded.
        Assert.Equal(new[] { "Broken", "Unknown" }, observed.Select(c => c.Member));
    }

    [Fact]
    public void A_catch_all_registration_records_every_call_and_answers_nothing()
    {
        bridge.Register("app.wishreel.Real").Method("Call", _ => "real");
        // The catch-all is registered after the class "Real" and still does not replace it; it
        // serves names that have no registration of their own.
        bridge.RegisterCatchAll(HostClassDefinition.AcceptingEverything);

        Assert.Equal("real", bridge.GetClass("app.wishreel.Real").CallStatic("Call"));
        Assert.Null(bridge.GetAppClass(".ImageArrangeActivity").CallStatic("initFulScreenAd", null));
        Assert.Null(bridge.GetClass("any.Player").GetStatic("currentActivity"));
        // Classes answered by the catch-all are recorded under the full name that was asked for,
        // with the app id already filled in.
        Assert.Equal(new[] { "app.wishreel.Real", "app.wishreel.ImageArrangeActivity", "any.Player" }, observed.Select(c => c.ClassName));
    }

    [Fact]
    public void A_failing_observer_is_logged_and_the_call_still_runs()
    {
        var ran = false;
        // Joins the observer from the constructor. Its exception must end in the log and neither
        // reach the caller nor keep the registered method from running.
        bridge.Called += _ => throw new InvalidOperationException("observer broke");
        bridge.Register("app.wishreel.X").Method("Go", _ => ran = true);
        bridge.GetClass("app.wishreel.X").CallStatic("Go");
        Assert.True(ran);
        Assert.True(world.Log.Contains("observer broke"));
    }

    [Fact]
    public void The_static_accessor_reaches_the_running_worlds_bridge()
    {
        // The static accessor, the world's service lookup and HostBridge.Of all give the same
        // instance, so registrations made through one are seen through the others.
        Assert.Same(bridge, HostBridge.Current);
        Assert.Same(bridge, world.GetService<HostBridge>());
    }
}
