/*
 * Checks the App state object: its registration across scene loads, its popup stack, the
 * parameters it stores and its return to the main menu. Scenes are registered as factories, so
 * each load builds new objects, while the registered App state has to outlive them. Calls to the
 * host are recorded by the fixture, which lets the tests inspect the class, member and arguments
 * of the hand-over.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Core;

public class StackManagerTests : IDisposable
{
    readonly PlayerFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Built with new, so the object is left for the scene factory to hand over. The theme name
    /// marks which instance a test is looking at.
    /// </summary>
    static SceneObject AppStateObject(string theme = "")
    {
        var o = new SceneObject("StackManager");
        o.AddComponent<StackManager>().Theamname = theme;
        return o;
    }

    [Fact]
    public void The_first_App_state_registers_and_survives_a_scene_that_holds_another()
    {
        f.AddScene("MainMenu", () => new[] { AppStateObject("FromScene"), new SceneObject("Menu") });
        f.World.Scenes.LoadScene("MainMenu");
        var first = StackManager.Instance!;
        // Marks the registered instance. The second load builds another one named "FromScene", so
        // the name shows which of the two stayed registered.
        first.Theamname = "Rose";

        f.World.Scenes.LoadScene("MainMenu");
        f.Frames();

        Assert.Same(first, StackManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal("Rose", StackManager.Instance!.Theamname);
        // The newcomer of the reloaded scene stays unregistered but alive with its scene.
        var all = f.World.FindComponents<StackManager>().ToList();
        Assert.Equal(2, all.Count);
        Assert.Equal("FromScene", all.Single(s => s != first).Theamname);
    }

    [Fact]
    public void Screen_stack_pushes_pops_and_peeks_the_latest_popup_and_says_when_empty()
    {
        var app = SceneObject.Create("StackManager").AddComponent<StackManager>();
        var a = SceneObject.Create("PopupAskPreview");
        var b = SceneObject.Create("AskForHome");
        app.Push(a);
        app.Push(b);

        // Peek must leave the popup on the stack, since the Pop after it returns the same object.
        Assert.Same(b, app.Peek());
        Assert.Same(b, app.Pop());
        Assert.Same(a, app.Pop());
        // Taking the last popup is not an error; the message belongs only to calls made on a stack
        // that is already empty.
        Assert.False(f.Logged("Stack Is Empty"));

        Assert.Null(app.Pop());
        Assert.Null(app.Peek());
        // One message comes from Pop and one from Peek, both of which return null here instead of
        // throwing.
        Assert.Equal(2, f.LogCount("Stack Is Empty"));
        SceneObject.Destroy(app.Pop()); // destroying what an empty pop gives destroys nothing
    }

    [Fact]
    public void Theme_parameters_and_song_are_stored_as_given()
    {
        var app = SceneObject.Create("StackManager").AddComponent<StackManager>();
        app.SaveImportantData("720", "1280", "3D", "4");
        app.AudioData("http://127.0.0.1/song.mp3", "Song");
        Assert.Equal(("720", "1280", "3D", "4"), (app.ImageWidth, app.ImageHight, app.VideoType, app.NoOfImage));
        Assert.Equal(("http://127.0.0.1/song.mp3", "Song"), (app.AudioURL, app.AudioName));
        // AudioData sets this flag to "0", whereas AudioPlay with a local file sets it to "1".
        Assert.Equal("0", app.SDCardorDefalt);
        Assert.NotNull(app.data);
    }

    [Fact]
    public void GoToHome_loads_the_main_menu_and_hands_the_video_to_the_preview_screen()
    {
        f.AddScene("MainMenu", () =>
        {
            var menu = new SceneObject("ContentCreater");
            var c = menu.AddComponent<ContentCreater>();
            var parent1 = new SceneObject("Parent1");
            parent1.SetParent(menu);
            c.Parent1 = parent1;
            return new[] { menu };
        });
        var app = SceneObject.Create("StackManager").AddComponent<StackManager>();
        f.Frames();

        // Sent through the bridge by object name and method name, so both strings must match the
        // live object and its method.
        f.Bridge.SendMessage("StackManager", "GoToHome", "/videos/final.mp4");
        f.Frames(3);

        Assert.Equal("MainMenu", f.World.Scenes.Active.Name);
        Assert.Same(app, StackManager.Instance); // the task ran on the App state, which outlived the old scene
        var call = Assert.Single(f.Calls);
        Assert.Equal("app.wishreel.Orvane_PreviewVideoActivity", call.ClassName);
        Assert.Equal("Call", call.Member);
        // The video path is the second argument; the first is a host object.
        Assert.Equal(2, call.Arguments.Count);
        Assert.IsType<HostObject>(call.Arguments[0]);
        Assert.Equal("/videos/final.mp4", call.Arguments[1]);
    }

    [Fact]
    public void A_failing_host_call_of_the_return_to_menu_is_ignored()
    {
        f.AddScene("MainMenu", () => new[] { new SceneObject("Empty") });
        var app = SceneObject.Create("StackManager").AddComponent<StackManager>();
        // Makes the host method "Call" fail. The attempt is still recorded, so the single entry
        // below shows that it was tried once and not repeated.
        f.FailingMethods.Add("Call");
        f.Frames();
        app.GoToHome("/v.mp4");
        f.Frames(3);
        // The menu must be loaded even though the hand-over failed; the failure only leaves a log
        // entry.
        Assert.Equal("MainMenu", f.World.Scenes.Active.Name);
        Assert.Single(f.Calls);
        Assert.Contains(f.World.Log.Recent, l => l.Text.Contains("failed and was ignored"));
    }
}
