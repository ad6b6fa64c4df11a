using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// What stops a recording and what the stop hands on: the end of the song and the theme's end event
/// both ask for a stop, only the first counts; the finished file's path reaches the host whole; with
/// no song only the theme's end stops it.
/// </summary>
public class RecordingStopTests
{
    const string Current = "Android OS 9 / API-28 (PPR1.180610.011)", Legacy = "Android OS 5.1.1 / API-22 (LMY48Z)";

    [Theory]
    [InlineData(Current)]
    [InlineData(Legacy)]
    public void The_song_end_and_then_the_theme_end_give_one_file_and_one_hand_off(string description)
    {
        using var rig = new RecordingRig();
        Platform.OperatingSystemDescription = description;
        rig.Personalised("TestVideo", "2D", rig.Song(0.6));
        rig.ExportAndStartRecording();
        var cam = rig.Recorder;
        Assert.True(rig.F.RunUntil(() => !RecordVideo.IsRecording), "the end of the song did not stop the recording");
        // The theme ends too (through the App state, as the theme's end handlers reach the recorder), and again.
        RecordingLinks.StopRecording();
        RecordingLinks.StopRecording();
        cam.StopRecording();
        rig.HandedOff();
        rig.F.Frames(30);
        cam.StopRecording();

        Assert.Single(rig.HandOffs);
        var session = rig.Encoder!.Only;
        Assert.True(session.Finished);
        Assert.False(session.Aborted);
        Assert.Single(rig.F.World.Log.Recent, l => l.Text.StartsWith("Status : NiceAudio?", StringComparison.Ordinal));
        Assert.Equal(new[] { Path.GetFileName(session.Settings.FinalPath) }, rig.FilesLeft());
    }

    [Theory]
    [InlineData("what?now")]
    [InlineData("a?b?c")]
    public void A_path_with_question_marks_reaches_the_host_whole(string folder)
    {
        using var rig = new RecordingRig(videos: folder);
        rig.Personalised("TestVideo", "2D", rig.Song(0.5));
        rig.ExportAndStartRecording();
        var call = rig.HandedOff();
        var path = rig.Encoder!.Only.Settings.FinalPath;
        Assert.Contains(folder, path);
        Assert.Equal(path, call.Arguments[1]);
        Assert.True(File.Exists(path));
        Assert.Contains("Videopath : " + path, rig.F.World.Log.Recent.Select(l => l.Text));
    }

    [Theory]
    [InlineData("missing.wav")]
    [InlineData("not-a-song.wav")] // read, but nothing of it decodes
    [InlineData("empty.wav")] // a sound of no length
    public void Without_a_song_only_the_theme_end_stops_the_recording(string song)
    {
        using var rig = new RecordingRig();
        var file = Path.Combine(rig.Videos, "..", song);
        if (song.StartsWith("not", StringComparison.Ordinal)) File.WriteAllText(file, "these are words, not sound");
        if (song.StartsWith("empty", StringComparison.Ordinal)) File.Copy(rig.Song(0), file);
        rig.Personalised("TestVideo", "2D", file);
        rig.ExportAndStartRecording();
        var theme = VideoImageLoop.Live!.SceneObject.GetComponent<Animator>()!;
        Assert.True(rig.Recorder.microphoneSource!.Clip is not { Length: > 0 });
        Assert.Equal(0, rig.Scene!.ExpectedSeconds);
        rig.F.Frames(30);
        Assert.True(RecordVideo.IsRecording, "the recording stopped without a song's end or the theme's end");

        string? stateAtStop = null;
        rig.F.World.AddSystem(FramePhase.FrameEnd, () => { if (!RecordVideo.IsRecording) stateAtStop ??= theme.IsDestroyed ? "gone" : theme.CurrentStateName; });
        Assert.True(rig.F.RunUntil(() => rig.HandOffs.Count > 0, 60), "the theme's end did not stop the recording");
        Assert.Contains(stateAtStop, new[] { "FadeEnding", "FinishEnding" });
        Assert.Single(rig.HandOffs);
    }
}
