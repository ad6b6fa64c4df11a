/*
 * Builds the `video` command from three subcommands, each a separate session that creates its own
 * world or player app when invoked. Recording steps a hidden window frame by frame and leaves a
 * file; watching and previewing run a visible window until the user or the film ends it.
 * Recorders, players and screens report back through callbacks or properties, which the run loops
 * poll. Exit codes are shared: 0 for success, 1 for a recording or playback that failed, 2 when
 * the session could not be set up.
 */
using System.CommandLine;
using Wishreel.Backends.Audio;
using Wishreel.Backends.Demo;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary><c>wishreel video record|watch</c>: the recorder and the full-window movie player on their own.</summary>
    static Command Video()
    {
        var video = new Command("video", "Record the animation demo to a file, or watch a video file");
        video.Subcommands.Add(VideoRecord());
        video.Subcommands.Add(VideoWatch());
        video.Subcommands.Add(VideoPreview());
        return video;
    }

    /// <summary>Records the animation demo (and a song, when given) through the fixed-step runner, as an export does.</summary>
    static Command VideoRecord()
    {
        var command = new Command("record", "Record the animation demo as an MP4 (or GIF) into a folder");
        var folder = new Option<DirectoryInfo>("--folder") { Description = "where the file goes", DefaultValueFactory = _ => new DirectoryInfo(".") };
        var seconds = new Option<double>("--seconds") { Description = "length of the recording", DefaultValueFactory = _ => 5 };
        var fps = new Option<int>("--fps") { Description = "frames per second", DefaultValueFactory = _ => 30 };
        var song = new Option<FileInfo?>("--song") { Description = "a song (wav, mp3, ogg, flac) to record with the picture" };
        var gif = new Option<bool>("--gif") { Description = "write a GIF instead of an MP4 (no sound)" };
        foreach (var o in new Option[] { folder, seconds, fps, song, gif }) command.Options.Add(o);
        command.SetAction(parse =>
        {
            var length = parse.GetValue(seconds);
            var rate = parse.GetValue(fps);
            var outputFolder = parse.GetValue(folder)!.FullName;
            var songFile = parse.GetValue(song)?.FullName;
            // The chain stops at the first complaint, and the folder check comes last because it
            // creates the folder. With `--fps 0`, for example, the timing message is printed and
            // nothing is made on disk.
            if ((VideoRecordChecks.Timing(length, rate) ?? VideoRecordChecks.Song(songFile) ?? VideoRecordChecks.PrepareFolder(outputFolder)) is { } wrong)
            {
                Console.Error.WriteLine($"video record: {wrong}");
                return 2;
            }
            using var world = new World();
            world.Log.LineWritten += line => Console.Error.WriteLine($"{line.Level}: {line.Text}");
            RaylibBackend backend;
            try { backend = RaylibBackend.Attach(world, new RaylibBackendOptions { Hidden = true, Title = "Wishreel — recording" }); }
            catch (NoDisplayException e) { Console.Error.WriteLine(e.Message); return 2; }
            // This block ends before the enclosing method does, so the backend is disposed while
            // the world it is attached to still exists.
            using (backend)
            {
                AudioBackend.RegisterDecoders();
                // The mixer gets a silent output; the song reaches the file through the AudioInput
                // made below.
                AudioMixer.Install(world, new SilentAudioOutput(), "a recording runs faster than real time");
                FfmpegBackend.Register(world);
                world.SetService(new RecordingOptions { OutputFolder = outputFolder });
                AnimationDemoScene.Build();
                var camera = SceneObject.Create("Main Camera").AddComponent<Camera>();
                AudioSource? music = null;
                if (songFile != null)
                {
                    music = SceneObject.Create("song").AddComponent<AudioSource>();
                    music.Clip = AudioClip.LoadFile(songFile);
                }

                // The recorder's callbacks set these two, and both the frame loop and the final
                // wait read them to learn how the recording stands.
                string? done = null, failed = null;
                var clock = new RealtimeClock();
                FileRecorder recorder;
                // The folder was checked, but it is the file system's to change meanwhile.
                try
                {
                    // The GIF is half the canvas in each direction and its recorder is given at
                    // most 25 frames per second. With `--fps 30` it gets 25, while the loop below
                    // still steps 30 frames for each second.
                    recorder = parse.GetValue(gif)
                        ? new GifRecorder(ScreenCanvas.Width / 2, ScreenCanvas.Height / 2, Math.Min(rate, 25), p => done = p)
                        : new Mp4Recorder(ScreenCanvas.Width, ScreenCanvas.Height, rate, AudioMixer.SampleRate, AudioMixer.Channels, p => done = p, 5909760, 3);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Settings were acceptable by this point, so the exit code is 1 for a failed
                    // recording, not 2.
                    Console.Error.WriteLine($"video record: failed: the recording cannot be started in '{outputFolder}': {e.Message}");
                    return 1;
                }
                // Attached before the inputs exist and before the first frame is run, so that a
                // failure during capture ends the loop.
                recorder.Failed.AddListener(why => failed = why);
                var cameraInput = new CameraInput(recorder, clock, camera);
                music?.Play();
                var audioInput = music != null ? new AudioInput(recorder, clock, music) : null;
                var runner = new FixedStepRunner(world, rate);
                // Timing has already refused lengths that round to no frame, and its limits of 900
                // s and 120 fps keep this at 108000 or below, well inside an int. For example, 2.5
                // s at 30 fps gives 75 frames.
                var total = (int)Math.Round(length * rate);
                // One frame is run at a time so that a failure is noticed before the next one.
                for (int f = 0; f < total && failed == null; f++)
                {
                    runner.RunFrames(1);
                    // Prints once per recorded second: 5 s at 30 fps reports at frames 0, 30, 60,
                    // 90 and 120, as 0 to 4 s. The modulo is defined because the rate is at least
                    // 1.
                    if (f % rate == 0) Console.Error.WriteLine($"video record: {f / rate} s of {length:0.#} s");
                }
                // The inputs are closed before the recorder they feed, and the result is awaited
                // only after the recorder is disposed.
                audioInput?.Dispose();
                cameraInput.Dispose();
                recorder.Dispose();
                runner.RunUntil(() => done != null || failed != null, TimeSpan.FromMinutes(5));
                // When five minutes pass without either callback, both values are null and the
                // fallback text is the reason given.
                if (done == null) { Console.Error.WriteLine($"video record: failed: {failed ?? "the file did not finish"}"); return 1; }
                Console.WriteLine(done);
                return 0;
            }
        });
        return command;
    }

    /// <summary>Opens a video in the full-window movie player; Escape or the end of the film closes it.</summary>
    static Command VideoWatch()
    {
        var command = new Command("watch", "Play a video file in the full-window movie player");
        var file = new Argument<FileInfo>("file") { Description = "the video to play" };
        // The parser rejects a missing file, so the action below does not run for one.
        file.AcceptExistingOnly();
        command.Arguments.Add(file);
        command.SetAction(parse =>
        {
            var path = parse.GetValue(file)!.FullName;
            using var world = new World();
            world.Log.LineWritten += line => Console.Error.WriteLine($"{line.Level}: {line.Text}");
            RaylibBackend backend;
            try { backend = RaylibBackend.Attach(world, new RaylibBackendOptions { Title = $"Wishreel — {Path.GetFileName(path)}" }); }
            catch (NoDisplayException e) { Console.Error.WriteLine(e.Message); return 2; }
            using (backend)
            {
                FfmpegBackend.Register(world);
                var movie = MoviePlayer.Play(path);
                // Returns when the player has closed or the window is asked to close. Closing
                // early still gives exit code 0 unless the movie recorded a failure.
                new InteractiveRunner(world).Run(() => movie.IsClosed || backend.CloseRequested);
                // The reason is on the terminal already: the player logs it as an error.
                return movie.Failure == null ? 0 : 1;
            }
        });
        return command;
    }

    /// <summary>
    /// The desktop host's preview screen for a file, as after an export, to try it by hand: a copy goes
    /// into the Videos folder (the file itself stays), and "Make another" or the back key ends the command.
    /// </summary>
    static Command VideoPreview()
    {
        // Hidden leaves the command out of the help listing, yet it can still be run by name.
        var command = new Command("preview", "Show a video in the preview screen that follows an export") { Hidden = true };
        var file = new Argument<FileInfo>("file") { Description = "the video to show" };
        command.Arguments.Add(file);
        command.SetAction(parse =>
        {
            var path = parse.GetValue(file)!.FullName;
            try
            {
                // Inside the try, so trouble with the log folder is also told in one line with
                // exit code 2.
                var logFolder = UserFolders.Logs();
                using var app = Wishreel.Host.PlayerApp.Create(new Wishreel.Host.PlayerAppOptions
                {
                    Visible = true, Realtime = true, ConsoleLog = true, ConsoleLogMinimum = LogLevel.Info, LogFolder = logFolder,
                });
                app.Start();
                bool done = false;
                Wishreel.Host.Desktop.PreviewScreen.Open(path, new Wishreel.Host.Desktop.PreviewOptions { CopyIntoVideos = true, MakeAnother = () => done = true });
                // There is no practical time limit: the run lasts until the MakeAnother callback
                // sets the flag or the window is closed.
                app.RunUntil(() => done || app.WindowClosed, TimeSpan.MaxValue);
                return 0;
            }
            catch (NoDisplayException e) { Console.Error.WriteLine(e.Message); return 2; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                Console.Error.WriteLine($"video preview: {e.Message}");
                return 2;
            }
        });
        return command;
    }
}
