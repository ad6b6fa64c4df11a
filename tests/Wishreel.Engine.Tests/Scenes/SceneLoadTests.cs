/*
 * Drives a World through scene loads and checks what is replaced, what survives and in which order
 * the callbacks run. The nested source builds the roots for each load and puts a probe on each
 * root; the probes write their callbacks, with the frame number, into the one event list the test
 * reads. LoadScene shows its effect at once, while LoadSceneAsync returns an operation that
 * completes during the next Step, so tests of the latter must step the world before they assert.
 */
using System.Collections;

namespace Wishreel.Engine.Tests.Scenes;

public class SceneLoadTests : IDisposable
{
    readonly World world = new();
    readonly List<string> events = new();
    readonly TestScenes scenes;

    public SceneLoadTests()
    {
        scenes = new TestScenes(events);
        world.Scenes.Source = scenes;
    }

    public void Dispose() => world.Dispose();

    /// <summary>Builds fresh detached roots for each load, like a template-backed source does.</summary>
    sealed class TestScenes(List<string> events) : ISceneSource
    {
        /// <summary>
        /// Scene name to root names; the array order is the order in which the roots are expected
        /// to awaken.
        /// </summary>
        public readonly Dictionary<string, string[]> Roots = new()
        {
            ["Start"] = new[] { "Splash", "Camera" },
            ["MainMenu"] = new[] { "Menu", "Grid" },
        };

        public IReadOnlyList<SceneObject>? LoadScene(string name)
        {
            if (name == "Broken") throw new InvalidDataException("scene file is damaged");
            // The two failures reach the loader differently: an unknown name gives null, "Broken"
            // throws, and the message of that exception ends up in the log line.
            if (!Roots.TryGetValue(name, out var names)) return null;
            return names.Select(n =>
            {
                var o = new SceneObject(n);
                var p = o.AddComponent<Probe>();
                // Assigned only after AddComponent returns, so this relies on Awake running later,
                // when the load puts the detached root into the world.
                p.Events = events;
                new SceneObject("child").SetParent(o);
                return o;
            }).ToList();
        }
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// Null until whoever adds the probe assigns it; Note dereferences it without a check.
        /// </summary>
        public List<string> Events = null!;
        /// <summary>
        /// Counted instead of noted, which keeps Update out of the event list that is compared
        /// exactly.
        /// </summary>
        [NonSerialized] public int Updates;
        void Note(string what) => Events.Add($"{Name}.{what}@{Time.FrameCount}");
        protected override void Awake()
        {
            // Every root of a scene is in place before the first of them awakens.
            var others = World.Scenes.Active.Roots.Count(r => r != SceneObject);
            // With two roots both see 1; if roots were added one at a time, the first would report
            // 0.
            Note($"Awake(sees {others})");
        }
        protected override void Start() => Note("Start");
        protected override void Update() => Updates++;
        protected override void OnDestroy() => Note("OnDestroy");

        /// <summary>
        /// The routine is suspended at the yield until the operation is done, so the active scene's
        /// name is read after the switch. A null Error is reported as "ok".
        /// </summary>
        public IEnumerator LoadThenReport(string scene)
        {
            var op = World.Scenes.LoadSceneAsync(scene);
            Note("asked");
            yield return op;
            Note($"loaded {World.Scenes.Active.Name}: {op.Error ?? "ok"}");
        }
    }

    /// <summary>
    /// The keeper gets a child before it is kept, so a test can also check that the subtree
    /// survives.
    /// </summary>
    Probe Kept()
    {
        var keeper = SceneObject.Create("Keeper");
        var probe = keeper.AddComponent<Probe>();
        probe.Events = events;
        SceneObject.Create("KeptChild", keeper);
        world.Scenes.KeepAcrossScenes(keeper);
        return probe;
    }

    [Fact]
    public void A_load_replaces_the_scene_at_the_next_frame_and_kept_objects_survive()
    {
        world.Scenes.LoadScene("Start");
        var keeper = Kept();
        world.Step(1 / 60.0);
        // One frame has passed and the next has not begun, so asking for MainMenu must leave Start
        // active until the second Step.
        keeper.StartRoutine(keeper.LoadThenReport("MainMenu"));
        Assert.Equal("Start", world.Scenes.Active.Name);
        Assert.NotNull(world.FindActive("Splash"));
        events.Clear();

        world.Step(1 / 60.0);

        // Everything happens within frame 2: both old roots are destroyed, both new ones awaken,
        // both start, and only then does the waiting routine resume. The filter makes the result
        // independent of whether "asked" was noted before or after the Clear.
        Assert.Equal(new[]
        {
            "Splash.OnDestroy@2", "Camera.OnDestroy@2",
            "Menu.Awake(sees 1)@2", "Grid.Awake(sees 1)@2",
            "Menu.Start@2", "Grid.Start@2",
            "Keeper.loaded MainMenu: ok@2",
        }, events.Where(e => !e.Contains("asked")));
        Assert.Equal("MainMenu", world.Scenes.Active.Name);
        Assert.Null(world.FindActive("Splash"));
        Assert.NotNull(world.FindPath("Menu/child"));
        Assert.Same(keeper.SceneObject, world.FindActive("Keeper"));
        Assert.NotNull(world.FindPath("Keeper/KeptChild"));
        Assert.False(keeper.IsDestroyed);
        // One update for each of the two steps, so the load neither skipped nor restarted the
        // keeper.
        Assert.Equal(2, keeper.Updates);
    }

    [Fact]
    public void Kept_objects_are_found_before_objects_of_the_scene()
    {
        world.Scenes.LoadScene("MainMenu");
        // Shares its name with a root of MainMenu, so the lookup has two candidates and must
        // choose the kept one.
        var twin = SceneObject.Create("Menu");
        world.Scenes.KeepAcrossScenes(twin);
        Assert.Same(twin, world.FindActive("Menu"));
        world.Scenes.LoadScene("MainMenu");
        Assert.Same(twin, world.FindActive("Menu"));
        // Menu and Grid from the second load; the twin is not counted among the scene's roots
        // although it is found first.
        Assert.Equal(2, world.Scenes.Active.Roots.Count);
    }

    [Fact]
    public void Keeping_a_child_keeps_its_whole_tree()
    {
        world.Scenes.LoadScene("Start");
        var child = world.FindPath("Splash/child")!;
        // Only the child is passed, yet Splash itself must outlive the load, so keeping has to act
        // on the root above it.
        world.Scenes.KeepAcrossScenes(child);
        world.Scenes.LoadScene("MainMenu");
        Assert.False(child.IsDestroyed);
        Assert.NotNull(world.FindActive("Splash"));
        Assert.DoesNotContain("Splash.OnDestroy", string.Join(",", events));
    }

    [Theory]
    [InlineData("Nowhere", "Scene 'Nowhere' could not be loaded: there is no scene of that name")]
    [InlineData("Broken", "Scene 'Broken' could not be loaded: scene file is damaged")]
    public void A_scene_that_cannot_be_loaded_is_logged_and_the_current_scene_stays(string name, string logged)
    {
        world.Scenes.LoadScene("Start");
        var op = world.Scenes.LoadSceneAsync(name);
        // The failure is reported through the operation during this step, not thrown to the caller
        // of LoadSceneAsync.
        world.Step(1 / 60.0);
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.True(world.Log.Contains(logged));
        Assert.Equal("Start", world.Scenes.Active.Name);
        Assert.NotNull(world.FindActive("Splash"));
        Assert.DoesNotContain(events, e => e.Contains("OnDestroy"));
    }

    [Fact]
    public void Each_load_makes_fresh_objects()
    {
        world.Scenes.LoadScene("MainMenu");
        var first = world.FindActive("Menu");
        var loaded = new List<string>();
        // Subscribed after the first load, so exactly one name is expected, that of the second.
        world.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        world.Scenes.LoadSceneAsync("MainMenu");
        world.Step(1 / 60.0);
        // Loading the scene that is already active is not skipped: the old objects are destroyed
        // and replaced.
        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, world.FindActive("Menu"));
        Assert.Equal(new[] { "MainMenu" }, loaded);
    }
}
