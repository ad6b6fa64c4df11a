/*
 * Drives the player screen through its dialogs, guide, back key and play button, and checks the
 * popup stack, the song and the host activities called. A test hands a theme over through the
 * fixture, then presses buttons, injects the back key or sends bridge messages as the host would.
 * It then runs frames before asserting, because loading and the destruction of objects finish only
 * as frames pass. The screen, menu and popup stack are reached through static instances, so a test
 * has to work on its own fixture and dispose of it. The second class covers previews loaded from a
 * bundle.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

public class DialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so no popup, log
    /// entry or host call carries over from one to the next.
    /// </summary>
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    /// <summary>
    /// Returns once the back key is allowed again, so the theme is in place when a test goes on.
    /// The song lasts 2 seconds by default; a test that steps further than that will see it end.
    /// </summary>
    void Playing(string theme = "TestVideo") => Assert.True(s.HandOver(theme, s.Photo("a"), s.Song()));

    /// <summary>
    /// The path is relative to the dialog. A wrong path or an object without a button throws here,
    /// so a renamed control fails at the lookup.
    /// </summary>
    Button ButtonAt(SceneObject dialog, string path) => dialog.Find(path)!.GetComponent<Button>()!;

    void Back()
    {
        // The key takes effect in a frame, not in this call, so one frame runs before the caller
        // asserts.
        Input.InjectBack();
        s.F.Frames(1);
    }

    [Fact]
    public void The_end_of_the_theme_asks_to_watch_again_and_watching_replays_after_the_overlay()
    {
        Playing();
        // The first entry of "messages" lands in the first name text. The test waits for it
        // because the replay must show "Leo" again, which proves that edited texts survive the
        // reload.
        s.F.Bridge.SendMessage("UserData", "FromEditeMessageResponce", "{\"date\":\"9\",\"month\":\"May\",\"messages\":[\"Leo\",\"x\",\"\",\"\"]}");
        Assert.True(s.F.RunUntil(() => VideoImageLoop.Live!.Name_BDay_video[0].Content == "Leo"));
        // Kept to compare with the replayed theme, which has to be a new object and not this one
        // rewound.
        var ended = Assert.Single(s.Themes);
        // Called directly, so the test need not play the theme through to its end.
        s.Screen._End();
        var dialog = s.Screen.Confirm!;
        Assert.Equal("PopupAskPreview", dialog.Name);
        Assert.Same(s.Screen.PopUpParent, dialog.Parent);
        Assert.Same(dialog, s.App.Peek());
        Assert.False(s.App.audioSource!.IsPlaying);

        ButtonAt(dialog, "Content/buttonsbg/Watch").Press();
        // The popup leaves the stack at the press, while the back key stays blocked until the
        // reload is done.
        Assert.False(s.Screen.IsAlowBack);
        Assert.Empty(s.App.stack);
        Assert.NotNull(s.Screen.PopUpParent!.Find("Loading"));
        Back(); // ignored while reloading
        Assert.True(s.F.RunUntil(() => s.Screen.IsAlowBack));
        // Destroyed objects leave their parent only when the frame's destruction has run, so the
        // overlay and the dialog are looked for one frame later.
        s.F.Frames(1);
        Assert.Null(s.Screen.PopUpParent.Find("Loading"));
        Assert.Null(s.Screen.PopUpParent.Find("PopupAskPreview"));
        Assert.True(s.App.audioSource.IsPlaying);
        // Shows that the back key pressed during the reload was dropped: with the stack empty it
        // would otherwise have opened the theme list.
        Assert.Empty(s.F.Calls.Where(c => c.ClassName.EndsWith(".themes.Orvane_ThemeActivity")));
        // The theme starts over from its beginning, with the texts the user gave it.
        var replayed = Assert.Single(s.Themes);
        Assert.NotSame(ended, replayed);
        Assert.Equal("Intro", replayed.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Leo", VideoImageLoop.Live!.Name_BDay_video[0].Content);
    }

    [Fact]
    public void Export_asks_the_host_and_its_answer_hands_over_to_the_recording_scene_which_is_missing_so_the_screen_stays()
    {
        // Only the recording scene is withheld; the wrapped source still answers for the other
        // names.
        s.F.World.Scenes.Source = new WithoutScene(s.F.World.Scenes.Source!, UserData.RecordingSceneName);
        Playing();
        s.Screen._End();
        ButtonAt(s.Screen.Confirm!, "Content/buttonsbg/Export").Press();
        // The press only sends a request to the host. Export goes on when the host sends
        // "SaveVideo", so the dialog has to survive until then.
        Assert.Contains(s.F.Calls, c => c.ClassName.EndsWith(".Orvane_ImageArrangeActivity") && c.Member == "CallFBFullscreenAds");
        Assert.Single(s.App.stack); // the dialog stays until the host answers

        s.F.Bridge.SendMessage("UserData", "SaveVideo", "");
        s.F.Frames(1);
        Assert.Empty(s.App.stack);
        Assert.True(s.App.IsWaterMarkAdded);
        // The failure shows up some frames after the answer. The lines below check that the player
        // is usable again: same scene, not marked as exported, back key allowed.
        Assert.True(s.F.RunUntil(() => s.F.Logged("The export could not start")));
        Assert.Equal("MainMenu", s.F.World.Scenes.Active.Name);
        Assert.False(s.App.IsExported);
        Assert.True(s.Screen.IsAlowBack);

        s.Screen._End(); // the theme's end asks the user again, as no recording runs
        Assert.Equal("PopupAskPreview", s.App.Peek()?.Name);
    }

    /// <summary>
    /// The columns are the popup's name, whether back closes it, and whether the song resumes.
    /// "PopupAskPreview" ignores the key, since the user has to choose there; "PopupAskRePreview"
    /// closes but leaves the song paused.
    /// </summary>
    [Theory]
    [InlineData("PopupAskSave", true, true)]
    [InlineData("AskForHome", true, true)]
    [InlineData("PopupAskPreview", false, false)]
    [InlineData("GuideObject", true, true)]
    [InlineData("PopupAskRePreview", true, false)]
    public void The_back_key_acts_on_the_popup_on_top_by_its_name(string top, bool closes, bool resumes)
    {
        Playing();
        // Paused first, so that a song found unpaused afterwards was resumed by the back key.
        s.Screen.PauseAnimation();
        // A bare object is enough, as the key handler goes by the name of the popup on top.
        var popup = SceneObject.Create(top, s.Screen.PopUpParent);
        s.App.Push(popup);
        Back();
        Assert.Equal(closes, s.App.stack.Count == 0);
        Assert.Equal(closes, popup.IsDestroyed);
        Assert.Equal(resumes, !s.App.audioSource!.IsPaused);
        Assert.Empty(s.F.Calls.Where(c => c.ClassName.EndsWith(".themes.Orvane_ThemeActivity")));
    }

    /// <summary>
    /// Both rows leave for the theme list; they differ in the log, where "Quit Application" is
    /// expected once when no animation is playing.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_back_key_with_no_popup_leaves_for_the_theme_list(bool animPlaying, bool quitLogged)
    {
        Playing();
        s.Screen.IsAnimPlaying = animPlaying;
        Back();
        var call = Assert.Single(s.F.Calls, c => c.ClassName.EndsWith(".themes.Orvane_ThemeActivity"));
        Assert.Equal("Call", call.Member);
        Assert.False(s.App.audioSource!.IsPlaying);
        // The menu's container must hold the loading overlay and nothing else, so nothing older is
        // left beside it.
        Assert.Equal("Loading", Assert.Single(s.Menu.Parent1!.Children).Name);
        Assert.Equal(quitLogged, s.F.LogCount("Quit Application") == 1);
    }

    [Fact]
    public void The_back_key_is_ignored_while_the_screen_does_not_allow_it()
    {
        Playing();
        // With an empty stack and a theme playing, back would call the theme activity, so this
        // flag alone accounts for the missing call.
        s.Screen.IsAlowBack = false;
        Back();
        Assert.Empty(s.F.Calls.Where(c => c.ClassName.EndsWith(".themes.Orvane_ThemeActivity")));
    }

    [Fact]
    public void The_home_dialog_pauses_the_theme_and_either_goes_home_or_resumes()
    {
        Playing();
        s.Screen.AskForHomeActivity();
        var dialog = s.Screen.AskForHome!;
        Assert.Equal("AskForHome", s.App.Peek()?.Name);
        Assert.True(s.App.audioSource!.IsPaused);
        // Pausing also sets the speed of the theme's rotating images to 0. Answering NO has to
        // bring back 110, not leave them standing still.
        Assert.Equal(0f, VideoImageLoop.Live!.rotateImageList[0].rotateSpeed);
        ButtonAt(dialog, "Content/NO").Press();
        s.F.Frames(1);
        Assert.Empty(s.App.stack);
        Assert.True(s.App.audioSource.IsPlaying);
        Assert.Equal(110f, VideoImageLoop.Live.rotateImageList[0].rotateSpeed);

        // Asked a second time after a resume, so the dialog is read from the screen again; the
        // first one has been closed.
        s.Screen.AskForHomeActivity();
        ButtonAt(s.Screen.AskForHome!, "Content/YES").Press();
        s.F.Frames(1);
        Assert.Empty(s.App.stack);
        Assert.False(s.Menu.ButtonPanel!.ActiveSelf);
        Assert.Contains(s.F.Calls, c => c.ClassName.EndsWith(".Orvane_MainActivity") && c.Member == "Call");
        // The theme left with the person: no paused theme, play button or song stays behind the home screen.
        Assert.Empty(s.Screen.ThemeParent!.Children.Where(c => !c.IsDestroyed));
        Assert.False(s.Screen.plyBTN?.ActiveSelf ?? false);
        // A song that is only paused could be resumed behind the home screen, so it must be
        // neither playing nor paused.
        Assert.False(s.App.audioSource.IsPlaying || s.App.audioSource.IsPaused);
    }

    [Fact]
    public void The_guide_shows_its_entries_one_by_one_then_closes()
    {
        Playing();
        // Hidden beforehand, so that finding it active at the end shows that closing the guide
        // brought it back.
        s.Menu.ButtonPanel!.SetActive(false);
        s.Screen.ShowGuide();
        s.F.Frames(1);
        var guide = s.Screen.GuideObject!.GetComponent<GuideManager>()!;
        Assert.Equal("GuideObject", s.App.Peek()?.Name);
        Assert.True(guide.TextPanel[0].ActiveSelf);
        Assert.True(guide.ButtonPanel[0].GetComponent<Button>()!.Interactable);
        // Each entry has a button of its own and another on its first child.
        Assert.True(guide.ButtonPanel[0].GetChild(0).GetComponent<Button>()!.Interactable);

        guide.Next!.Press();
        Assert.False(guide.TextPanel[0].ActiveSelf);
        Assert.False(guide.ButtonPanel[0].GetComponent<Button>()!.Interactable);
        Assert.True(guide.TextPanel[1].ActiveSelf);
        while (guide.Index < guide.ButtonPanel.Count) guide.Next.Press();
        // Reaching the end of the entries does not close the guide by itself; one further press
        // does.
        Assert.Single(s.App.stack);
        guide.Next.Press(); // after the last entry
        s.F.Frames(1);
        Assert.Empty(s.App.stack);
        Assert.True(s.Menu.ButtonPanel.ActiveSelf);
        Assert.True(guide.IsDestroyed);
    }

    [Fact]
    public void The_back_key_skips_the_guide_and_brings_the_button_panel_back()
    {
        Playing();
        s.Menu.ButtonPanel!.SetActive(false);
        s.Screen.ShowGuide();
        s.F.Frames(1);
        Back();
        // Back() has run one frame already; this second one lets the closed guide be gone before
        // it is searched for by name.
        s.F.Frames(1);
        Assert.Empty(s.App.stack);
        Assert.True(s.Menu.ButtonPanel.ActiveSelf);
        Assert.Null(SceneObject.FindActive("GuideObject"));
    }

    /// <summary>Each spot of the guide sits on the control its tip explains, and the photos have a step.</summary>
    [Fact]
    public void The_guide_points_at_the_photos_music_texts_and_export_controls_themselves()
    {
        Playing();
        s.Screen.ShowGuide();
        s.F.Frames(1);
        var guide = s.Screen.GuideObject!.GetComponent<GuideManager>()!;
        var controls = new[] { "Photos", "Music", "Texts", "Export" };
        // The order matters beyond the tour itself, as the loop below pairs spots and controls by
        // position.
        Assert.Equal(controls, guide.ButtonPanel.Select(b => b.Name));
        foreach (var (spot, name) in guide.ButtonPanel.Zip(controls))
        {
            var control = s.Menu.ButtonPanel!.Find(name)!.Transform.CanvasBounds;
            var centre = spot.Transform.CanvasBounds;
            // Compares centres only, within 2 canvas units on each axis; a spot may differ in size
            // from its control.
            Assert.True(Math.Abs(centre.Center.X - control.Center.X) < 2 && Math.Abs(centre.Center.Y - control.Center.Y) < 2,
                $"the guide's {name} spot is at {centre.Center}, its control at {control.Center}");
        }
    }

    [Fact]
    public void The_guide_closes_on_skip_and_an_empty_guide_closes_as_soon_as_it_shows()
    {
        Playing();
        s.Screen.ShowGuide();
        s.F.Frames(1);
        s.Screen.GuideObject!.GetComponent<GuideManager>()!.Skip!.Press();
        s.F.Frames(1);
        Assert.Empty(s.App.stack);

        // Pushed before the component is added, so the guide is already on the stack when its
        // first frame finds no entries and closes it.
        var empty = SceneObject.Create("GuideObject", s.Screen.PopUpParent);
        s.App.Push(empty);
        empty.AddComponent<GuideManager>();
        s.F.Frames(1);
        Assert.Empty(s.App.stack);
        Assert.True(empty.IsDestroyed);
    }

    [Fact]
    public void The_play_button_shows_in_the_first_frame_the_song_has_ended_and_hides_when_it_plays_again()
    {
        // Half a second, about 30 of the steps below, keeps the wait for its end short.
        var song = s.Song("short.wav", seconds: 0.5);
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), song));
        var play = s.Screen.plyBTN!;
        s.F.Frames(1); // the first frame with the song playing hides the button shown while it loaded
        Assert.False(play.ActiveSelf);
        while (s.App.audioSource!.IsPlaying) s.F.World.Step(1.0 / 60);
        Assert.False(play.ActiveSelf); // the song ended during this frame's mixing, after the screen looked
        s.F.Frames(1);
        Assert.True(play.ActiveSelf);
        Assert.Equal(0f, VideoImageLoop.Live!.rotateImageList[0].rotateSpeed);

        play.GetComponent<Button>()!.Press();
        Assert.False(play.ActiveSelf);
        // The screen looks at the song again in this frame and must not bring the button back,
        // since the song is playing.
        s.F.Frames(1);
        Assert.False(play.ActiveSelf);
        Assert.True(s.App.audioSource.IsPlaying);
    }

    [Fact]
    public void A_song_paused_for_a_host_screen_goes_on_where_it_was_when_the_screen_closes()
    {
        Playing();
        // Moves the song off its start. If it were rewound, it would stand near 0 after the two
        // frames below, far under the paused position of about 0.5, and the range check would
        // fail.
        s.F.World.StepSeconds(0.5);
        s.Screen.OpenMusic();
        var pausedAt = s.App.audioSource!.Time;
        s.F.Frames(30); // the screen shows the play button meanwhile, and must not rewind the song
        Assert.True(s.Screen.plyBTN!.ActiveSelf);
        s.F.Bridge.SendMessage("UserData", "ResumeTheme", "");
        s.F.Frames(2);
        Assert.True(s.Screen.IsAlowBack);
        Assert.True(s.App.audioSource.IsPlaying);
        Assert.InRange(s.App.audioSource.Time, pausedAt, pausedAt + 0.1f);
        Assert.False(s.Screen.plyBTN.ActiveSelf);
    }

    [Fact]
    public void The_re_preview_dialog_sends_the_user_back_to_photo_selection_and_a_missing_bundle_ends_the_preview()
    {
        Playing();
        s.Screen.AskForPreviewConfirmation();
        Assert.Equal("PopupAskRePreview", s.App.Peek()?.Name);
        // In this dialog the button named "Export" opens the host's photo selection; no export
        // begins.
        ButtonAt(s.Screen.Confirm!, "Content/buttonsbg/Export").Press();
        s.F.Frames(1);
        Assert.Empty(s.App.stack);
        Assert.Contains(s.F.Calls, c => c.ClassName.EndsWith(".Orvane_ImageSelectActivity") && c.Member == "Call");
        Assert.Equal("Loading", Assert.Single(s.Menu.Parent1!.Children).Name);

        // Points at a file that was never created, so the load fails locally without a network.
        s.App.AnimationURl = new Uri(s.Files.Path("no-such-bundle.zip")).AbsoluteUri;
        s.App.PrefabName = "Rose";
        s.Screen.AskForPreviewConfirmation();
        ButtonAt(s.Screen.Confirm!, "Content/buttonsbg/Watch").Press();
        Assert.True(s.F.RunUntil(() => s.F.Logged("Failed to load AssetBundle!")));
        Assert.False(s.Screen.IsAlowBack);
    }

    /// <summary>The app's scenes but one, as a build that lacks it would have them.</summary>
    sealed class WithoutScene(ISceneSource scenes, string missing) : ISceneSource
    {
        /// <summary>
        /// Null is how a scene source reports a scene it does not have.
        /// </summary>
        public IReadOnlyList<SceneObject>? LoadScene(string name) => name == missing ? null : scenes.LoadScene(name);
    }
}

/// <summary>
/// Plays themes from a bundle with a real cache service, once with a bundle packed here and once
/// with a cache that cannot be written.
/// </summary>
public class PreviewTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Fact]
    public void Watching_a_preview_again_plays_the_bundle_theme_in_the_overlay_container()
    {
        var folder = Directory.CreateDirectory(s.Files.Path("bundle-src")).FullName;
        // The test theme is packed under the name "Rose", which is the name PrefabName asks for
        // below.
        File.Copy(Path.Combine(ScreenFixture.TestContentFolder, "builtin", "preview_theme", "TestVideo.yaml"), Path.Combine(folder, "Rose.yaml"));
        var bundle = s.Files.Path("rose.bundle");
        BundlePacker.Pack(folder, bundle, "rose", 1);
        // The cache lies among the test's own files, so a bundle cached by an earlier run cannot
        // answer.
        s.F.World.SetService(new BundleCache(s.Files.Path("cache")));
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), s.Song()));
        s.App.AnimationURl = new Uri(bundle).AbsoluteUri;
        s.App.PrefabName = "Rose";

        s.Screen.AskForPreviewConfirmation();
        s.Screen.Confirm!.Find("Content/buttonsbg/Watch")!.GetComponent<Button>()!.Press();
        Assert.True(s.F.RunUntil(() => s.Screen.IsAlowBack));
        s.F.Frames(1);
        // A single child carrying the theme component means the preview has replaced the loading
        // overlay in this container.
        var preview = Assert.Single(s.Menu.Parent1!.Children);
        Assert.NotNull(preview.GetComponent<VideoImageLoop>());
        Assert.NotNull(s.Screen.PreviousPreview);
        Assert.StartsWith("{\"date\":", s.App.EditedTextResponce);
        Assert.Empty(s.App.stack);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_ends_the_preview_instead_of_waiting_forever()
    {
        // A plain file stands where a parent folder is needed, so creating the cache folder fails
        // without changing any permissions.
        var blocker = s.Files.Path("not-a-folder");
        File.WriteAllText(blocker, "a file where the cache folder should be");
        s.F.World.SetService(new BundleCache(Path.Combine(blocker, "cache")));
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), s.Song()));
        s.App.AnimationURl = "file:///nowhere/rose.bundle";
        s.App.PrefabName = "Rose";

        s.Screen.AskForPreviewConfirmation();
        s.Screen.Confirm!.Find("Content/buttonsbg/Watch")!.GetComponent<Button>()!.Press();
        Assert.True(s.F.RunUntil(() => s.F.Logged("cannot be written")));
        Assert.Contains(s.F.World.Log.Recent, l => l.Text.StartsWith("Failed to load AssetBundle!"));
    }
}
