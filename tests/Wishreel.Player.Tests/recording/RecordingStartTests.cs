using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// The recording scene from the export to the hand-off: the order of its start, what the first
/// recorded frame already shows, the file's format, and the finished file handed to the host.
/// </summary>
public class RecordingStartTests : IDisposable
{
    readonly RecordingRig rig = new();
    public void Dispose() => rig.Dispose();

    static readonly string[] StartSequence =
        { "Recording Video Start", "Going To Load Song", "MYTest_in only start", "MYTest_in new start", "Saved recording to: " };

    [Fact]
    public void An_export_starts_in_order_records_the_canvas_at_30_fps_and_hands_the_file_to_the_preview_screen()
    {
        var song = rig.Song(1.5);
        rig.HandOver("TestVideo", "2D", song, rig.Photo("p0"));
        long before = rig.F.World.Log.Count;
        rig.Export();
        Assert.Same(rig.Recorder, rig.App.replay);
        var call = rig.HandedOff();

        var lines = rig.F.World.Log.Since(before).Select(l => l.Text).ToList();
        var sequence = lines.Where(l => StartSequence.Any(l.StartsWith)).ToList();
        Assert.Equal(StartSequence, sequence.Select(l => StartSequence.First(l.StartsWith)));
        var session = rig.Encoder!.Only;
        var path = session.Settings.FinalPath;
        Assert.Equal("Saved recording to: " + path, sequence[^1]);
        Assert.Contains("Status : NiceAudio?" + path, lines);

        // The host's preview screen gets the activity and the finished file, and the main menu is back under its overlay.
        Assert.Equal("Call", call.Member);
        Assert.Equal(2, call.Arguments.Count);
        Assert.IsType<HostObject>(call.Arguments[0]);
        Assert.Equal(path, call.Arguments[1]);
        Assert.True(File.Exists(path));
        Assert.True(session.Finished);
        Assert.Equal(StackManager.MainMenuScene, rig.F.World.Scenes.Active.Name);
        Assert.Same(ContentCreater.Instance!.Parent1, rig.App.Loading!.Parent);
        Assert.True(rig.App.IsFrom);

        // The canvas's size (not the window's), 30 frames a second, the engine's sound, and the song's length of frames.
        var s = session.Settings;
        Assert.Equal((MediaContainer.MP4, 720, 1280, 30, ReplayCam.BitRate, ReplayCam.KeyFrameInterval, AudioMixer.SampleRate, AudioMixer.Channels),
            (s.Container, s.Width, s.Height, s.FrameRate, s.BitRate, s.KeyFrameIntervalSeconds, s.SampleRate, s.Channels));
        Assert.InRange(session.Frames, 45, 47);
        Assert.InRange(session.Samples / (double)(AudioMixer.SampleRate * AudioMixer.Channels), 1.5 - 0.05, 1.5 + 0.05);
    }

    /// <summary>What the scene holds in the Render phase, right after the camera input has (or has not) committed a frame.</summary>
    sealed record Moment(long Committed, bool Recording, bool Watermark, bool ProgressShown, bool Overlay, bool Theme,
        string[] Messages, string[] Names, string Date, string Month, bool SongPlaying, Sprite? ScreenPhoto);

    Moment Now()
    {
        var scene = rig.Scene!;
        var binder = VideoImageLoop.Live;
        return new Moment(rig.Recorder.cameraInput?.CommittedFrames ?? 0, RecordVideo.IsRecording,
            scene.watermark!.ActiveInHierarchy, scene.loadingcanvas!.ActiveInHierarchy,
            scene.Parent!.Children.Any(c => c.Name == "Loading" && !c.IsDestroyed),
            scene.ThemeParent!.Children.Any(c => !c.IsDestroyed),
            binder?.YourName_BDay_video.Select(t => t.Content).ToArray() ?? [], binder?.Name_BDay_video.Select(t => t.Content).ToArray() ?? [],
            binder?.Date_Bday_video[0].Content ?? "", binder?.Month_Bday_video[0].Content ?? "",
            rig.Recorder.microphoneSource!.IsPlaying, scene.VideoImg[0].Sprite);
    }

    [Fact]
    public void The_song_the_recording_the_texts_and_the_watermark_start_in_one_frame_so_the_first_recorded_frame_shows_them_all()
    {
        rig.Personalised("TestVideo", "2D", rig.Song(2));
        Moment? before = null, first = null, last = null;
        rig.F.World.AddSystem(FramePhase.Render, () =>
        {
            if (first != null || rig.Scene is not { IsDestroyed: false }) return;
            var now = Now();
            if (now.Committed > 0) (before, first) = (last, now);
            last = now;
        }, CameraInput.RenderOrder + 1);
        rig.Export();
        Assert.True(rig.F.RunUntil(() => first != null), "no frame was recorded");

        // The frame before: still loading, nothing recorded, no watermark, no theme.
        Assert.NotNull(before);
        Assert.Equal((0L, false, false, false, true, false), (before.Committed, before.Recording, before.Watermark, before.ProgressShown, before.Overlay, before.Theme));
        // The first recorded frame: the user's texts, the watermark, the song, the photo; the overlay gone.
        Assert.Equal((1L, true, true, true, false, true, true), (first!.Committed, first.Recording, first.Watermark, first.ProgressShown, first.Overlay, first.Theme, first.SongPlaying));
        Assert.Equal(new[] { "Leo", "second", "third", "fourth" }, first.Messages);
        Assert.Equal(new[] { "Leo", "Leo", "Leo" }, first.Names); // every name text shows message 0
        Assert.Equal(("9", "May"), (first.Date, first.Month));
        Assert.Same(rig.App.User_GetImages, first.ScreenPhoto);
    }

    [Theory]
    [InlineData("TestCard", "3D")]
    [InlineData("TestVideo", "2D")]
    public void The_recording_shows_the_photo_list_the_preview_showed(string theme, string videoType)
    {
        rig.Personalised(theme, videoType, rig.Song(2), RecordingRig.Texts, rig.Photo("p0", "#00FF00"), rig.Photo("p1", "#0000FF"));
        var photos = UserData.Instance!.Card_GetImages.ToArray();
        Assert.Equal(2, photos.Length);
        rig.ExportAndStartRecording();
        rig.F.Frames(2);

        Assert.Null(UserData.Instance); // the personalisation screen is gone with the main menu
        Assert.Equal(photos, PhotoList.All);
        if (videoType == "3D")
            Assert.Equal(new[] { photos[0], photos[1], photos[0], photos[1] }, CardImageLoop.Live!.CardImgs.Select(i => i.Sprite));
        else
            Assert.Equal(photos, PhotoList.ForTimeline);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(801, 601)]
    [InlineData(360, 640)]
    public void The_video_is_made_at_the_canvas_size_whatever_the_window_size_and_the_screen_stays_on(int width, int height)
    {
        ScreenSettings.Of(rig.F.World).SetWindowSize(width, height);
        rig.Personalised("TestVideo", "2D", rig.Song(0.5));
        var screen = ScreenSettings.Of(rig.F.World);
        screen.SleepTimeoutSetting = Wishreel.Engine.SleepTimeout.SystemSetting;
        rig.ExportAndStartRecording();
        Assert.True(screen.NeverSleep);
        rig.HandedOff();
        var s = rig.Encoder!.Only.Settings;
        Assert.Equal((ScreenSettings.CanvasWidth, ScreenSettings.CanvasHeight), (s.Width, s.Height));
    }
}
