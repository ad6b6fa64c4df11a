/*
 * Pins down which callbacks and routines run when an object is deactivated or activated, and when
 * a component is disabled. A Probe component writes each callback to a shared list as name,
 * callback and frame number, and the tests compare that list with the exact sequence expected. The
 * frame number tells a callback made directly by SetActive or Enabled, which carries the number of
 * the last finished frame, from one made by the next world.Step.
 */
using System.Collections;

namespace Wishreel.Engine.Tests.Core;

public class ActivationTests : IDisposable
{
    readonly World world = new();
    readonly List<string> events = new();

    public void Dispose() => world.Dispose();

    sealed class Probe : Component
    {
        [NonSerialized] public List<string> Events = null!;
        [NonSerialized] public bool DeactivateInUpdate;
        void Note(string what) => Events.Add($"{Name}.{what}@{Time.FrameCount}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update()
        {
            Note("Update");
            // The flag is cleared before SetActive, so the object deactivates itself a single time
            // even if it is activated again later.
            if (DeactivateInUpdate) { DeactivateInUpdate = false; SceneObject.SetActive(false); }
        }
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");

        public IEnumerator Ticking()
        {
            while (true) { Note("tick"); yield return null; }
        }
    }

    Probe Add(SceneObject o)
    {
        var p = o.AddComponent<Probe>();
        // The list is handed over after AddComponent has returned, so a callback that ran inside
        // AddComponent would find Events null.
        p.Events = events;
        return p;
    }

    [Fact]
    public void Deactivating_stops_routines_of_the_object_and_its_children_and_calls_OnDisable()
    {
        var parent = SceneObject.Create("parent");
        var child = SceneObject.Create("child", parent);
        var p = Add(parent);
        var c = Add(child);
        world.Step(0.1);
        p.StartRoutine(p.Ticking());
        c.StartRoutine(c.Ticking());
        world.Step(0.1);
        events.Clear();

        parent.SetActive(false);
        world.StepFrames(2, 0.1);
        // Two frames had run before SetActive, so both OnDisable calls carry 2, parent before
        // child. The two frames stepped afterwards add no update and no tick.
        Assert.Equal(new[] { "parent.OnDisable@2", "child.OnDisable@2" }, events);
        Assert.Equal(0, world.Routines.RunningCount);

        events.Clear();
        parent.SetActive(true);
        world.Step(0.1);
        // Enabled again, not created again; the stopped routines stay stopped.
        Assert.Equal(new[] { "parent.OnEnable@4", "child.OnEnable@4", "parent.Update@5", "child.Update@5", "parent.LateUpdate@5", "child.LateUpdate@5" }, events);
    }

    [Fact]
    public void An_object_made_inactive_awakens_and_starts_only_once_it_is_activated()
    {
        var o = new SceneObject("late");
        o.SetActive(false);
        Add(o);
        // An object built with new belongs to no scene until AddRoot, which leaves room to make it
        // inactive before any of its callbacks can run.
        world.Scenes.AddRoot(o);
        world.StepFrames(2, 0.1);
        Assert.Empty(events);
        o.SetActive(true);
        world.Step(0.1);
        // Awake and OnEnable run inside SetActive(true), while the frame count is still 2; Start
        // waits for the next step and comes just before the first Update in frame 3.
        Assert.Equal(new[] { "late.Awake@2", "late.OnEnable@2", "late.Start@3", "late.Update@3", "late.LateUpdate@3" }, events);
    }

    [Fact]
    public void An_object_deactivated_during_its_update_gets_no_late_update_that_frame()
    {
        var p = Add(SceneObject.Create("quitter"));
        world.Step(0.1);
        events.Clear();
        p.DeactivateInUpdate = true;
        world.Step(0.1);
        // OnDisable runs in the middle of frame 2, straight from the Update that asked for it, and
        // the LateUpdate pass of that same frame already skips the object.
        Assert.Equal(new[] { "quitter.Update@2", "quitter.OnDisable@2" }, events);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_routines()
    {
        var p = Add(SceneObject.Create("paused"));
        world.Step(0.1);
        p.StartRoutine(p.Ticking());
        events.Clear();
        p.Enabled = false;
        world.Step(0.1);
        // The list was cleared after StartRoutine, so this tick comes from the step and not from
        // starting the routine. Disabling the component, unlike deactivating its object, leaves
        // the routine running.
        Assert.Equal(new[] { "paused.OnDisable@1", "paused.tick@2" }, events);
    }
}
