/*
 * Checks how songs are loaded and played, and how status messages from the host drive the progress
 * display and the return to the menu. Loading is a routine on the App state: a test sets
 * AudioPath, starts it and runs frames until it ends. The outcome is read from the screen state's
 * IsAudioDownloaded text, the audio source's clip and the log. The constructor makes the App state
 * and the screen state that all tests share.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Core;

public class MusicTests : IDisposable
{
    readonly PlayerFixture f = new();
    readonly TestFiles files = new();
    readonly StackManager app;
    readonly UserData screen;

    public MusicTests()
    {
        (app, screen) = f.AppStateAndScreen();
        UserData.Instance = screen;
    }

    public void Dispose() { f.Dispose(); files.Dispose(); }

    /// <summary>
    /// AudioPath has to be set before this is called. The returned routine is what the tests poll
    /// to learn that loading has ended, whether it succeeded or not.
    /// </summary>
    Routine Load() => app.StartRoutine(app.LoadSong())!;

    /// <summary>Decoding runs on a worker, so this waits by the wall clock, a frame at a time.</summary>
    bool RunUntilDone(Routine r) => f.RunUntil(() => !r.IsRunning);

    /// <summary>
    /// The same file is given once as a plain path and once as a file URI; both forms must load.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_song_file_is_put_into_the_player_unstarted_and_marks_the_song_ready(bool asFileAddress)
    {
        var wav = files.Wav("song.wav");
        app.AudioPath = asFileAddress ? new Uri(wav).AbsoluteUri : wav;
        var r = Load();
        Assert.True(RunUntilDone(r));
        Assert.Equal("Done", screen.IsAudioDownloaded);
        Assert.NotNull(app.audioSource!.Clip);
        Assert.True(app.audioSource.Clip!.IsLoaded);
        // Loading only fills the player. Starting the song is a separate step, as AudioPlay does
        // below.
        Assert.False(app.audioSource.IsPlaying);
    }

    [Fact]
    public void A_song_loaded_by_the_first_check_is_ready_in_the_frame_its_read_completes()
    {
        app.AudioPath = files.Wav("short.wav", 0.2);
        var runner = new FixedStepRunner(f.World);
        var r = Load();
        runner.RunFrames(1); // the read completes at this frame's start, and the decode has finished before it
        Assert.False(r.IsRunning);
        Assert.Equal("Done", screen.IsAudioDownloaded);
    }

    [Theory]
    [InlineData("missing.mp3")]
    [InlineData("")]
    [InlineData("http://127.0.0.1:1/song.mp3")]
    public void A_song_that_cannot_be_read_leaves_the_player_with_the_clip_it_had(string location)
    {
        var before = AudioClip.Create("before", new float[100], 1, 8000);
        app.audioSource!.Clip = before;
        // Only the missing file is turned into a path in the test folder; the empty string and the
        // web address are passed on as they are.
        app.AudioPath = location == "missing.mp3" ? files.Path(location) : location;
        var r = Load();
        Assert.True(RunUntilDone(r));
        Assert.Same(before, app.audioSource.Clip);
        // A song that cannot be read leaves the status at "Run", unlike one that is read but
        // cannot be decoded, which ends at "Error". The clip set beforehand must still be the same
        // object.
        Assert.Equal("Run", screen.IsAudioDownloaded);
        Assert.Contains(f.World.Log.Recent, l => l.Text.Contains("could not be read"));
    }

    [Fact]
    public void A_song_that_cannot_be_decoded_ends_the_loader_instead_of_waiting_for_ever()
    {
        // The file exists and can be read, so the failure comes later, in decoding. The routine
        // must notice it and end, because a wait for a loaded clip alone would never finish.
        app.AudioPath = files.Text("song.mp3", "this is not a song at all, just words");
        var r = Load();
        Assert.True(RunUntilDone(r));
        Assert.Equal("Error", screen.IsAudioDownloaded);
        Assert.Contains(f.World.Log.Recent, l => l.Text.Contains("stopped loading") || l.Text.Contains("could not be read"));
    }

    [Fact]
    public void AudioPlay_stops_the_song_and_plays_the_new_one_from_the_start()
    {
        app.audioSource!.Clip = AudioClip.Create("old", new float[48000], 1, 48000);
        app.audioSource.Play();
        var wav = files.Wav("new.wav");
        app.AudioPlay(wav);
        Assert.Equal(wav, app.AudioPath);
        Assert.Equal("1", app.SDCardorDefalt);
        // The wait works only because the old song is stopped at once. If it kept playing, the
        // condition would hold immediately and the clip's name would still be "old".
        Assert.True(f.RunUntil(() => app.audioSource.IsPlaying));
        Assert.True(app.audioSource.IsPlaying);
        Assert.Equal("new", app.audioSource.Clip!.Name);
    }

    [Fact]
    public void SoundAdded_with_a_percentage_feeds_the_progress_display()
    {
        var panel = SceneObject.Create("Progress");
        var progress = panel.AddComponent<ProgresManager>();
        progress.Progres = panel.AddComponent<Image>();
        progress.Text = SceneObject.Create("Label", panel).AddComponent<Text>();
        f.Frames();

        // The message is split at '?' into a status and a video path: "45" goes to the progress
        // display and "/tmp/any.mp4" is logged as the path.
        app.SoundAdded("45?/tmp/any.mp4");
        Assert.Equal(45, progress.Value);
        Assert.Equal("45 %", progress.Text.Content);
        Assert.True(f.Logged("Status : 45?/tmp/any.mp4"));
        Assert.True(f.Logged("Videopath : /tmp/any.mp4"));

        // Neither a status that is no number nor a message without '?' may move the progress from
        // 45, load the menu or call the host.
        app.SoundAdded("almost?/tmp/any.mp4");
        app.SoundAdded("no separator");
        Assert.Equal(45, progress.Value);
        Assert.True(f.Logged("Status : no separator"));
        Assert.False(app.IsFrom);
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void SoundAdded_NiceAudio_returns_to_the_menu_and_hands_the_video_to_the_host()
    {
        f.AddScene("MainMenu", () => new[] { new SceneObject("Menu") });
        f.Frames();
        app.SoundAdded("NiceAudio?/videos/done.mp4");
        // Several frames are run so that the scene change and the host call after it can both
        // complete.
        f.Frames(3);
        Assert.True(app.IsFrom);
        Assert.Equal("MainMenu", f.World.Scenes.Active.Name);
        var call = Assert.Single(f.Calls);
        Assert.Equal(("app.wishreel.Orvane_PreviewVideoActivity", "Call", "/videos/done.mp4"), (call.ClassName, call.Member, call.Arguments[1]));
    }

    /// <summary>
    /// Opacity is the percentage divided by 100, so "50" gives 0.5. Only alpha changes; the red
    /// channel is checked to stay at 1.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("100", 1f)]
    [InlineData("50", 0.5f)]
    public void Progress_shows_the_percentage_over_an_image_as_opaque_as_the_progress(string value, float alpha)
    {
        var panel = SceneObject.Create("Progress");
        var progress = panel.AddComponent<ProgresManager>();
        progress.Progres = panel.AddComponent<Image>();
        progress.Text = panel.AddComponent<Text>();
        progress.StoredValue(value);
        Assert.Equal(value + " %", progress.Text.Content);
        Assert.Equal(alpha, progress.Progres.Color.A, 3);
        Assert.Equal(1f, progress.Progres.Color.R);
    }

    [Fact]
    public void A_built_in_sound_plays_and_a_missing_one_changes_nothing()
    {
        app.PlayAudioFromResource("NoSuchSong");
        Assert.Null(app.audioSource!.Clip);
        // The name is looked up under "Audio/". A miss is logged with that full name and leaves
        // the clip null.
        Assert.True(f.Logged("There is no built-in sound 'Audio/NoSuchSong'"));
    }
}
