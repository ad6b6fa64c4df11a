/*
 * Checks that scenes read from template files replace one another at the start of a frame, that
 * kept objects outlive the change, and that a failed load leaves the scene alone. The single test
 * drives one world from Start to MainMenu, back to Start from inside a routine, to MainMenu again,
 * and then into two loads that fail. Each stage starts from the scene the one before it left, so
 * their order matters.
 */
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Templates;

public class TemplateSceneSourceTests
{
    /// <summary>Loads a scene from a routine and notes what it saw when the load was done.</summary>
    sealed class SceneChanger : Component
    {
        public List<string> Seen = new();

        /// <summary>
        /// Notes the state before and after the wait. Yielding the load operation suspends the
        /// routine until the load has finished, so the second note describes the new scene.
        /// </summary>
        public System.Collections.IEnumerator LoadAndWait(string scene)
        {
            var op = World.Scenes.LoadSceneAsync(scene);
            Seen.Add($"requested {op.IsDone}");
            yield return op;
            Seen.Add($"done {op.Progress} {World.Scenes.Active.Name} {World.FindActive("Grid") != null}");
        }
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_next_frame_and_kept_objects_survive()
    {
        using var content = TemplateFixtures.Folder(
            ("scenes/Start.yaml", "format: 1\nobjects:\n- path: Splash\n- path: Splash/Logo\n"),
            ("scenes/MainMenu.yaml", "format: 1\nobjects:\n- path: Canvas\n  components:\n  - Pulse: {Beats: [2]}\n- path: Canvas/Grid\n- path: EventSystem\n"),
            ("scenes/Broken.yaml", "format: 1\nobjects:\n- path: X\n  components:\n  - Nope\n"));
        using var world = new World();
        world.Scenes.Source = new TemplateSceneSource(content.Source, TemplateFixtures.Registry());
        world.Scenes.LoadScene("Start");
        var kept = SceneObject.Create("App");
        world.Scenes.KeepAcrossScenes(kept);
        // No frame has been stepped yet, so LoadScene takes effect at once, unlike LoadSceneAsync
        // below.
        Assert.NotNull(world.FindActive("Logo"));

        var op = world.Scenes.LoadSceneAsync("MainMenu");
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        Assert.NotNull(world.FindActive("Splash")); // not yet: loads happen at the start of the next frame
        world.Step(1 / 60.0);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("MainMenu", world.Scenes.Active.Name);
        Assert.Equal(new[] { "Canvas", "EventSystem" }, world.Scenes.Active.Roots.Select(r => r.Name));
        Assert.Null(world.FindActive("Splash"));
        Assert.True(world.FindActive("Canvas")!.GetComponent<Pulse>()!.IsActiveAndEnabled);
        Assert.Same(kept, world.FindActive("App"));
        Assert.True(kept.IsLive);

        var changer = kept.AddComponent<SceneChanger>();
        world.Step(1 / 60.0);
        changer.StartRoutine(changer.LoadAndWait("Start"));
        world.StepFrames(2);
        // The kept routine resumes once the start scene has replaced the menu (its Grid is gone).
        Assert.Equal(new[] { "requested False", "done 1 Start False" }, changer.Seen);
        Assert.NotNull(world.FindActive("Logo"));
        world.Scenes.LoadScene("MainMenu");

        // Both requests are made in one frame and both end in the next, each with its own Error:
        // one has no file, the other a file naming an unknown component.
        var missing = world.Scenes.LoadSceneAsync("Nowhere");
        var broken = world.Scenes.LoadSceneAsync("Broken");
        world.Step(1 / 60.0);
        Assert.True(missing.IsDone && missing.Error != null);
        Assert.Contains("unknown component type 'Nope'", broken.Error);
        Assert.True(world.Log.Contains("Broken.yaml: X: unknown component type 'Nope'"));
        Assert.Equal("MainMenu", world.Scenes.Active.Name); // a failed load leaves the scene as it was
        // From the scenes folder this path leads back to Start.yaml, which exists, so the null
        // comes from the form of the name and not from a missing file.
        Assert.Null(world.Scenes.Source.LoadScene("../scenes/Start"));
    }
}
