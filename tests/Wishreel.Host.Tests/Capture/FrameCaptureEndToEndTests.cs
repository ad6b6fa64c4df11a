/*
 * Runs the player from scene to finished MP4 and judges the result by the messages delivered, by
 * what ffprobe reads and by decoded pixels. Start wires a player to folders under one MediaFiles
 * and starts it; a test then runs frames until Finished or Failed sees a message of the sound
 * step, and inspects the files after the player is disposed. The messages list is the shared
 * record: the bridge handler fills it and Delivered reads it, both under its lock. A display,
 * ffmpeg and ffprobe are needed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;
using Wishreel.Host.Capture;
using Wishreel.Host.Tests.EndToEnd;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Capture;

/// <summary>
/// The frame-capture road with the real host capture class and sound step: the test recording
/// template "TestCapture" is recorded in a recording scene drawn into a hidden window; its timeline
/// starts the capture at once and stops it two seconds later; a second after that the song is added
/// and the finished video is handed to the App state.
/// </summary>
public sealed class FrameCaptureEndToEndTests : IDisposable
{
    /// <summary>
    /// The player's clock is held at this moment so the names below can be written out: 31 December
    /// 2019, 17:05:09 becomes 311219-050509, with the hour on a twelve-hour clock.
    /// </summary>
    static readonly DateTime Now = new(2019, 12, 31, 17, 5, 9);
    const string Silent = "mute_capturing--311219-050509.mp4";
    const string Final = "Velvora 311219-050509.mp4";

    readonly MediaFiles media = new();
    readonly List<HostMessage> messages = new();
    string CaptureFolder => media.Path("capture");
    string Album => Path.Combine(media.Path("videos"), "Wishreel");

    public void Dispose() => media.Dispose();

    /// <summary>The player in a hidden window on the tests' content, with the frame capture registered as the hosts register it.</summary>
    PlayerApp Start(string song, FfmpegOptions? soundStepFfmpeg = null, Action<HostCall>? onCall = null)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test draws into a hidden window and needs a display: run it through ./test.sh (xvfb-run)");
        var tests = Path.Combine(ContentRoot.Require(), "..", "tests", "test-content");
        var app = PlayerApp.Create(new PlayerAppOptions
        {
            Scene = "CaptureRecordingScene",
            Scenes = new TemplateSceneSource(new LayeredContentSource(new FolderContentSource(tests), new FolderContentSource(ContentRoot.Require()))),
            BuiltinOverlays = new[] { EndToEndTest.TestBuiltin },
            SettingsFolder = media.Path("settings"),
        });
        var bridge = app.Bridge;
        // The current activity answers any method with null, and the accept-everything classes
        // take calls this test does not model, so only the capture and sound step have real
        // behaviour behind them.
        var activity = new HostObject("android.app.Activity", bridge).AnyMethod((_, _) => null);
        bridge.Register(HostClassDefinition.AcceptingEverything(bridge.ClassName(HostContract.HostPlayer)).Field(HostContract.CurrentActivityField, activity));
        bridge.RegisterCatchAll(HostClassDefinition.AcceptingEverything);
        FrameCaptureHost.Register(app, new FrameCaptureOptions { Folder = CaptureFolder, Ffmpeg = soundStepFfmpeg });
        // Both handlers are attached before app.Start, so calls and messages made while starting
        // are recorded too.
        if (onCall != null) bridge.Called += onCall;
        bridge.MessageDelivered += m => { lock (messages) messages.Add(m); };
        app.World.SetService(new GalleryFolder(media.Path("videos")));
        app.World.SetService(new RecordingOptions { OutputFolder = media.Path("recordings") });
        app.World.SetService(LocalClock.Fixed(Now));
        app.Start();
        // The state is filled in by hand, after Start and before a test runs frames: the song to
        // add, the template to record and the export flag.
        var state = StackManager.Instance!;
        state.AudioPath = song;
        state.Theamname = "TestCapture";
        state.IsExported = true;
        return app;
    }

    /// <summary>
    /// The matches are copied out under the lock, so a caller can go through them while more
    /// messages arrive.
    /// </summary>
    List<HostMessage> Delivered(string method) { lock (messages) return messages.Where(m => m.MethodName == method).ToList(); }

    /// <summary>
    /// Percentages arrive under the same method name, as in "40?name.mp4"; only a text beginning
    /// with "NiceAudio?" means the video is done.
    /// </summary>
    bool Finished() => Delivered(SoundStep.ProgressMessage).Any(m => m.Text.StartsWith("NiceAudio?", StringComparison.Ordinal));

    /// <summary>
    /// Tests wait for this as well as for Finished, so a failed sound step ends the wait at once
    /// instead of using up the 90 seconds.
    /// </summary>
    bool Failed() => Delivered(SoundStep.FailureMessage).Count > 0;

    [Fact]
    public void A_captured_theme_becomes_a_silent_h264_file_then_a_video_with_the_song_under_the_dated_name()
    {
        var song = media.Song("song.wav", 6);
        var keptSilent = media.Path("silent-copy.mp4");
        string? asked = null;
        // The sound step removes the silent file once it is done; a copy is taken when it is asked for.
        void Observe(HostCall call)
        {
            // Only the first AddSound call is observed. The test makes a second one later, when
            // the silent file is gone and the copy already exists, and File.Copy does not
            // overwrite.
            if (call.Member != "AddSound" || asked != null) return;
            asked = (string)call.Arguments[1]!;
            // The silent file may not be there yet when the call is seen, so this blocks the
            // calling thread for up to 30 seconds; if the file never appears, File.Copy throws and
            // shows it.
            var wait = Stopwatch.StartNew();
            while (!File.Exists(asked) && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
            File.Copy(asked, keptSilent);
        }
        using (var app = Start(song, onCall: Observe))
        {
            Assert.True(app.RunUntil(() => Finished() || Failed(), TimeSpan.FromSeconds(90)), Log(app));
            // A second stop asks again for the same capture: it must not undo the finished video (no work starts).
            app.Bridge.GetAppClass(HostContract.ImageReOrderActivity).CallStatic(RrcordOLD.AddSoundMethod, null, asked, Final);
            Assert.Equal(0, app.World.BackgroundWork.Running);
            Assert.True(app.World.Log.Contains("AddSound: the song is already being added to"), Log(app));
        }

        // The wait above also ends on a failure, so success still has to be shown here.
        Assert.Empty(Delivered(SoundStep.FailureMessage));
        Assert.Equal(Path.Combine(CaptureFolder, Silent), asked);

        var silent = Probe(keptSilent);
        // A single stream, which is video, also proves that the capture carries no sound.
        var silentVideo = Assert.Single(silent.Streams);
        Assert.Equal(("video", "h264", 720, 1280), (silentVideo.Type, silentVideo.Codec, silentVideo.Width, silentVideo.Height));
        // Compared to one decimal: 15.04 passes, 15.1 does not.
        Assert.Equal(15, silentVideo.FrameRate, 1);
        Assert.InRange(silent.Duration, 1.8, 2.3); // captured from the start event to the end event, two seconds later

        var progress = Delivered(SoundStep.ProgressMessage).Select(m => m.Text).ToList();
        var finalPath = Path.Combine(Album, Final);
        Assert.Equal("NiceAudio?" + finalPath, progress[^1]);
        // Everything before the last message is split at its first question mark: "40?Velvora
        // 311219-050509.mp4" gives the number 40 and the final name.
        var percentages = progress[..^1].Select(p => p.Split('?', 2)).ToList();
        Assert.All(percentages, p => Assert.Equal(Final, p[1]));
        // NumberStyles.None takes digits only, so a sign, a space or a decimal point fails the
        // test.
        var numbers = percentages.Select(p => int.Parse(p[0], NumberStyles.None, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(0, numbers[0]);
        Assert.Equal(100, numbers[^1]);
        // Each number is paired with the next: 0, 40, 100 gives (0, 40) and (40, 100). The
        // comparison is strict, so a repeated percentage fails as well as a falling one.
        Assert.True(numbers.Zip(numbers.Skip(1)).All(pair => pair.First < pair.Second), string.Join(", ", numbers));

        var video = Probe(finalPath);
        var picture = Assert.Single(video.Streams, s => s.Type == "video");
        var sound = Assert.Single(video.Streams, s => s.Type == "audio");
        Assert.Equal(("h264", 720, 1280), (picture.Codec, picture.Width, picture.Height));
        Assert.Equal("aac", sound.Codec);
        // Measured against the silent file rather than a fixed two seconds, since the capture's
        // own length may vary within the range checked above.
        Assert.InRange(video.Duration, silent.Duration - 0.1, silent.Duration + 0.1);
        Assert.InRange(sound.Duration, silent.Duration - 0.1, silent.Duration + 0.1); // the 6-second song is cut to the video

        // What was drawn is what was captured: the template's green card with its yellow bar.
        var (first, width) = FirstFrame(finalPath);
        Assert.True(Near(At(first, width, 20, 20), (0x2E, 0x9E, 0x4F)), $"corner {At(first, width, 20, 20)}");
        Assert.True(Near(At(first, width, 100, 640), (0xF2, 0xE1, 0x4C)), $"bar at its start {At(first, width, 100, 640)}");

        // The finished video is the only file left, under its final name.
        Assert.Equal(new[] { Final }, Directory.GetFiles(Album).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(CaptureFolder));
    }

    [Fact]
    public void An_existing_video_of_the_same_name_is_kept_and_the_new_one_takes_a_free_name()
    {
        // With the clock fixed, the name the new video will want is known beforehand. The file put
        // there is plain text, so reading the same text back proves it was not overwritten.
        Directory.CreateDirectory(Album);
        File.WriteAllText(Path.Combine(Album, Final), "an earlier video");
        using (var app = Start(media.Song("song.wav", 6)))
            Assert.True(app.RunUntil(() => Finished() || Failed(), TimeSpan.FromSeconds(90)), Log(app));

        var done = Delivered(SoundStep.ProgressMessage).Last().Text;
        Assert.Equal("NiceAudio?" + Path.Combine(Album, "Velvora 311219-050509 (2).mp4"), done);
        Assert.Equal("an earlier video", File.ReadAllText(Path.Combine(Album, Final)));
    }

    /// <summary>
    /// Each row holds a label for the failure output, whether the song file exists, whether the
    /// sound step's ffmpeg is killed, and the words that both the log and the failure message must
    /// contain.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Failures => new()
    {
        { "the song is missing", false, false, "does not exist" },
        { "ffmpeg is killed while adding the song", true, true, "ffmpeg failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_sound_step_that_fails_leaves_no_video_and_no_working_file_and_says_why(string what, bool songExists, bool killFfmpeg, string reason)
    {
        var song = songExists ? media.Song("song.wav", 6) : media.Path("no-such-song.wav");
        FfmpegOptions? ffmpeg = null;
        if (killFfmpeg)
        {
            // The encoder of the capture is the real one; the sound step's ffmpeg dies as soon as it starts merging.
            var script = media.Text("ffmpeg", "#!/bin/sh\ncase \"$*\" in *-progress*) kill -9 $$;; esac\nexec ffmpeg \"$@\"\n");
            // The script kills its own shell when its arguments contain -progress and otherwise
            // becomes the ffmpeg on the path. It needs the execute right to be started as a
            // program.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            ffmpeg = new FfmpegOptions { FfmpegPath = script };
        }
        using (var app = Start(song, ffmpeg))
        {
            Assert.True(app.RunUntil(() => Finished() || Failed(), TimeSpan.FromSeconds(90)), Log(app));
            Assert.Contains(app.World.Log.Recent, l => l.Text.StartsWith("Adding the song to the captured video failed:") && l.Text.Contains(reason));
        }

        // The messages belong to the test and not to the player, so they can still be read after
        // the player is disposed.
        Assert.False(Finished(), what);
        var failure = Assert.Single(Delivered(SoundStep.FailureMessage));
        Assert.StartsWith("The video could not be made: ", failure.Text);
        Assert.Contains(reason, failure.Text);
        Assert.Equal(SoundStep.AppStateObject, failure.ObjectName);
        // A missing album and an empty one both pass. The message repeats the existence check
        // because it is built even when the assertion holds, and listing a missing folder throws.
        Assert.False(Directory.Exists(Album) && Directory.EnumerateFileSystemEntries(Album).Any(), $"{what}: the album holds {string.Join(", ", Directory.Exists(Album) ? Directory.GetFiles(Album) : [])}");
        // The silent capture is kept (the person's recording is not thrown away); nothing else is there.
        Assert.Equal(new[] { Silent }, Directory.GetFiles(CaptureFolder).Select(Path.GetFileName));
    }

    static string Log(PlayerApp app) => string.Join("\n", app.World.Log.Recent.TakeLast(40).Select(l => l.Text));

    /// <summary>
    /// Width and Height are 0 for a stream that has none, such as sound, and Duration is 0 when
    /// ffprobe gives no readable number.
    /// </summary>
    sealed record Stream(string Type, string Codec, int Width, int Height, double FrameRate, double Duration);
    sealed record Media(List<Stream> Streams, double Duration);

    static Media Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height,avg_frame_rate,duration:format=duration", "-of", "json", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The output is read to its end before waiting for the exit: a full pipe would stop
        // ffprobe from ending.
        var json = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffprobe could not read '{path}': {p.StandardError.ReadToEnd()}");
        using var doc = JsonDocument.Parse(json);
        // Durations come as JSON strings, so they are parsed with the invariant culture; a missing
        // or unreadable one counts as 0.
        static double Number(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && double.TryParse(v.GetString(), CultureInfo.InvariantCulture, out var d) ? d : 0;
        // The rate is a fraction: "30000/1001" gives about 29.97. A sound stream's "0/0" gives 0,
        // as the zero divisor is caught before dividing.
        static double Rate(JsonElement e)
        {
            var parts = (e.TryGetProperty("avg_frame_rate", out var r) ? r.GetString() ?? "0/1" : "0/1").Split('/');
            return double.Parse(parts[1], CultureInfo.InvariantCulture) is var d && d > 0 ? double.Parse(parts[0], CultureInfo.InvariantCulture) / d : 0;
        }
        var streams = doc.RootElement.GetProperty("streams").EnumerateArray().Select(s => new Stream(
            s.GetProperty("codec_type").GetString()!, s.GetProperty("codec_name").GetString()!,
            s.TryGetProperty("width", out var w) ? w.GetInt32() : 0, s.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
            Rate(s), Number(s, "duration"))).ToList();
        return new Media(streams, Number(doc.RootElement.GetProperty("format"), "duration"));
    }

    static (byte[] rgba, int width) FirstFrame(string path)
    {
        using var stream = new FfmpegVideoDecoder().Open(path);
        // Room for one whole frame at four bytes a pixel: 720 x 1280 takes 3,686,400 bytes.
        var rgba = new byte[stream.Info.Width * stream.Info.Height * 4];
        Assert.True(stream.ReadFrame(rgba));
        return (rgba, stream.Info.Width);
    }

    static (int R, int G, int B) At(byte[] rgba, int width, int x, int y)
    {
        // Pixels lie row after row, four bytes each: at width 720, the point (20, 20) starts at
        // (20 * 720 + 20) * 4 = 57680. The fourth byte is left out of the result.
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Lossy encoding and colour conversion shift the drawn colours a little, so each channel may
    /// differ by up to 24: an expected 0x2E (46) accepts 22 to 70.
    /// </summary>
    static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;
}
