using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// Which recorder interface records, chosen by the API level in the system's description: the current
/// one (MP4 at 30 fps) above 22, the legacy one (the container asked for, at 50 fps) up to 22; and
/// what each hands over when it stops.
/// </summary>
public class RecorderPathTests : IDisposable
{
    readonly RecordingRig rig = new();
    public void Dispose() => rig.Dispose();

    const string Desktop = "Linux 6.1.0-18-amd64 #1 SMP PREEMPT_DYNAMIC Debian 6.1.76-1 (2024-02-01) x86_64";
    const string DesktopLine = "MYTest_sdk: \"" + Desktop + "\" names no API level; recording on the current interface";

    [Theory]
    [InlineData("Android OS 9 / API-28 (PPR1.180610.011)", 28, "MYTest_sdk28", 2, true)]
    [InlineData("Android OS 5.1.1 / API-22 (LMY48Z)", 22, "MYTest_sdk22", 2, false)]
    [InlineData(Desktop, 23, DesktopLine, 1, true)] // start and stop both read it; a desktop says so once
    public void The_API_level_chooses_the_recorder_interface(string description, int level, string levelLine, int levelLines, bool current)
    {
        Platform.OperatingSystemDescription = description;
        rig.Personalised("TestVideo", "2D", rig.Song(1));
        rig.ExportAndStartRecording();
        var cam = rig.Recorder;
        var call = rig.HandedOff();

        var lines = rig.F.World.Log.Recent.Select(l => l.Text).ToList();
        Assert.Equal(levelLines, lines.Count(l => l == levelLine));
        Assert.Equal(level, cam.GetSDKLevel());
        string[] currentStart = { "MYTest_in only start", "MYTest_in new start" }, legacyStart = { "MYTest_in old start", "inStart ReCam" };
        Assert.Equal(current ? currentStart : legacyStart, lines.Where(l => currentStart.Contains(l) || legacyStart.Contains(l)));
        var session = rig.Encoder!.Only;
        Assert.Equal(current ? ReplayCam.FrameRate : ReplayCam.LegacyFrameRate, session.Settings.FrameRate);
        Assert.Equal(MediaContainer.MP4, session.Settings.Container);
        Assert.Equal(session.Settings.FinalPath, call.Arguments[1]);
        Assert.Single(rig.HandOffs);
        // Only the current path says where it saved; the legacy one keeps a copy in the gallery.
        Assert.Equal(current, lines.Contains("Saved recording to: " + session.Settings.FinalPath));
        if (!current)
            Assert.True(rig.F.RunUntil(() => File.Exists(Path.Combine(rig.Gallery, Path.GetFileName(session.Settings.FinalPath)))),
                "the legacy recording was not saved to the gallery");
    }

    [Theory]
    [InlineData("Android OS 9 / API-28 (PPR1.180610.011)", MediaContainer.MP4, ".mp4", 1)]
    [InlineData("Android OS 5.1.1 / API-22 (LMY48Z)", MediaContainer.GIF, ".gif", ReplayCam.GifFrameSkip)]
    public void A_GIF_container_counts_only_on_the_legacy_path_which_records_every_fifth_frame(string description, MediaContainer written, string extension, int everyNth)
    {
        Platform.OperatingSystemDescription = description;
        rig.Personalised("TestVideo", "2D", rig.Song(1));
        rig.Export();
        rig.Recorder.container = MediaContainer.GIF; // before the song has loaded and the recording starts
        Assert.True(rig.F.RunUntil(() => RecordVideo.IsRecording));
        var legacy = rig.Recorder.videoRecorder;
        int rendered = 23;
        rig.F.Frames(rendered - 1); // the frame the recording started in was the first
        var committed = legacy?.CommittedFrames ?? rig.Recorder.cameraInput!.CommittedFrames;
        Assert.Equal(everyNth, legacy?.RecordEveryNthFrame ?? rig.Recorder.cameraInput!.FrameSkip);
        Assert.Equal((rendered + everyNth - 1) / everyNth, committed);

        var call = rig.HandedOff();
        Assert.Equal(written, rig.Encoder!.Only.Settings.Container);
        Assert.EndsWith(extension, (string)call.Arguments[1]!);
    }

    [Theory]
    [InlineData(59.99f, 600f, 0.0067f)] // wraps after each minute
    [InlineData(12f, 600f, 12.0167f)]
    [InlineData(29.99f, 30f, 30.0067f)] // reaches the maximum: one more step, then it stands
    public void The_progress_slider_shows_the_seconds_within_the_minute_until_the_maximum(float timer, float max, float expected)
    {
        rig.Personalised("TestVideo", "2D", rig.Song(3));
        rig.ExportAndStartRecording();
        var cam = rig.Recorder;
        cam.MaxRecordTimeSec = max;
        cam.timer = timer;
        cam.seconds = timer % 60f;
        rig.F.Frames(1);
        var afterOne = cam.seconds;
        rig.F.Frames(5);
        Assert.Equal(expected, afterOne, 0.001f);
        Assert.Equal(afterOne < max ? expected + 5 / 60f : expected, cam.seconds, 0.001f);
        Assert.Equal(cam.seconds, cam.RecSlider!.Value, 0.0001f);
    }

    [Fact]
    public void Sharing_copies_the_file_path_and_leaves_the_time_scale_at_2_while_playing_sets_it_to_1()
    {
        rig.Personalised("TestVideo", "2D", rig.Song(3));
        rig.ExportAndStartRecording();
        var video = rig.Photo("stand-in-video");
        rig.Recorder.strpath = video;
        rig.Recorder.OnclcickShare();
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(Path.GetFullPath(video), Clipboard.Current.GetText());
        rig.Recorder.OnClickplay();
        Assert.Equal(1f, Time.TimeScale);
    }
}
