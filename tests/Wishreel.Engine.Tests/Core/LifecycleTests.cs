/*
 * Fixes the order in which a component's callbacks run over its life: creation, creation during
 * another object's Update, destruction, and copying from a template. Components append to a static
 * list that the tests compare with the expected sequence. Each test class has its own list and
 * clears it in its constructor, which xUnit runs before each test, so entries of an earlier test
 * do not leak in.
 */
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    readonly World engine = new();
    static readonly List<string> calls = new();

    sealed class Recorder : Component
    {
        /// <summary>
        /// Awake copies this into Label, so it has to be set before AddComponent; a label assigned
        /// to the component afterwards could come too late for the Awake entry.
        /// </summary>
        public static string NextLabel = "";
        public string Label = "";
        public bool SpawnInUpdate;
        protected override void Awake() { Label = NextLabel; calls.Add($"{Label}.Awake"); }
        protected override void OnEnable() => calls.Add($"{Label}.OnEnable");
        protected override void Start() => calls.Add($"{Label}.Start");
        protected override void Update()
        {
            calls.Add($"{Label}.Update");
            if (SpawnInUpdate)
            {
                // Cleared before the child is made, so that one child appears in the first frame
                // and none in the second.
                SpawnInUpdate = false;
                var o = SceneObject.Create("child");
                NextLabel = "spawned";
                o.AddComponent<Recorder>();
            }
        }
        protected override void LateUpdate() => calls.Add($"{Label}.LateUpdate");
        protected override void OnDisable() => calls.Add($"{Label}.OnDisable");
        protected override void OnDestroy() => calls.Add($"{Label}.OnDestroy");
    }

    public LifecycleTests() => calls.Clear();
    public void Dispose() => engine.Dispose();

    [Fact]
    public void Order_of_callbacks_including_an_object_made_during_update()
    {
        var o = SceneObject.Create("a");
        Recorder.NextLabel = "a";
        o.AddComponent<Recorder>().SpawnInUpdate = true;
        engine.Step(1 / 60.0);
        engine.Step(1 / 60.0);
        // The child made in the first Update awakens and is enabled on the spot, but gets no
        // Start, Update or LateUpdate in that frame. In the second frame its Start comes ahead of
        // the Update of "a", so pending starts run before the updates.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "spawned.Awake", "spawned.OnEnable", "a.LateUpdate",
            "spawned.Start", "a.Update", "spawned.Update", "a.LateUpdate", "spawned.LateUpdate",
        }, calls);
    }

    [Fact]
    public void Destroyed_object_is_found_until_the_end_of_the_frame()
    {
        var o = SceneObject.Create("gone");
        Recorder.NextLabel = "g";
        o.AddComponent<Recorder>();
        engine.Step(0.016);
        SceneObject.Destroy(o);
        // Destroy only marks the object: it can still be found, and OnDestroy has not run, until
        // the next step has finished.
        Assert.Same(o, engine.FindActive("gone"));
        Assert.DoesNotContain("g.OnDestroy", calls);
        engine.Step(0.016);
        Assert.Null(engine.FindActive("gone"));
        // The list also holds the callbacks of the first frame, so just its last two entries are
        // compared.
        Assert.Equal(new[] { "g.OnDisable", "g.OnDestroy" }, calls.Skip(calls.Count - 2));
    }
}

/// <summary>
/// Uses a template that is in no scene and a spawner that copies it during Update, to show when the
/// copy's callbacks run and which field values it takes over. Serialized fields are copied from the
/// template, lists as new lists, while NonSerialized fields keep the values of their initialisers.
/// </summary>
public class InstantiationLifecycleTests : IDisposable
{
    readonly World world = new();
    static readonly List<string> calls = new();

    public InstantiationLifecycleTests() => calls.Clear();
    public void Dispose() => world.Dispose();

    sealed class Spark : Component
    {
        public string Label = "template";
        public List<string> Colours = new() { "red" };
        [NonSerialized] public List<string> Seen = new() { "fresh" };
        [NonSerialized] public int Frames = 7;
        protected override void Awake() => calls.Add($"{Label}.Awake@{Time.FrameCount}");
        protected override void Start() => calls.Add($"{Label}.Start@{Time.FrameCount}");
        protected override void Update() { Frames++; calls.Add($"{Label}.Update@{Time.FrameCount}"); }
    }

    sealed class Spawner : Component
    {
        public SceneObject? Template;
        [NonSerialized] public Spark? Made;
        protected override void Update()
        {
            // Keeps the spawner to one copy; the second frame would otherwise add another
            // "instantiated" entry.
            if (Made != null) return;
            var copy = SceneObject.Instantiate(Template!);
            Made = copy.GetComponent<Spark>();
            Made!.Label = "copy";
            calls.Add($"instantiated@{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_template_instantiated_during_update_awakens_at_once_and_starts_next_frame()
    {
        // Made with new and not added to a scene, so the template itself gets no callbacks. The
        // "template.Awake" entry below comes from the copy, which still carries the copied label
        // at that moment.
        var template = new SceneObject("spark");
        var original = template.AddComponent<Spark>();
        original.Seen.Add("template only");
        original.Frames = 99;
        var spawner = SceneObject.Create("spawner").AddComponent<Spawner>();
        spawner.Template = template;

        world.StepFrames(2);

        // The copy awakens inside Instantiate, before its label was changed by the caller.
        Assert.Equal(new[] { "template.Awake@1", "instantiated@1", "copy.Start@2", "copy.Update@2" }, calls);
        var copy = spawner.Made!;
        Assert.NotSame(original.Colours, copy.Colours);
        Assert.Equal(new[] { "red" }, copy.Colours);
        // Run-time fields start as a new component's would, not empty and not copied.
        Assert.Equal(new[] { "fresh" }, copy.Seen);
        // The initialiser's 7 plus the one Update in frame 2 gives 8. Had the template's 99 been
        // copied, this would be 100.
        Assert.Equal(8, copy.Frames);
        Assert.False(template.IsLive);
        Assert.Equal(99, original.Frames);
    }
}
