using System.Diagnostics;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Render;

/// <summary>
/// Makes one greeting video without a person at the screen, exactly as the app's Export makes it:
/// the player in a hidden window, the theme handed over to the personalisation screen with its
/// photos and song, the texts put in, then "RecordingScene" recorded in fixed steps of one video
/// frame as fast as it draws. The file appears under the output name only when it is complete;
/// a failure or a cancel leaves nothing there and no working file beside it.
/// </summary>
public sealed class VideoRender
{
    /// <summary>Hidden working folder beside the output; a render cut off by a crash leaves only this.</summary>
    public const string WorkFolderName = ".wishreel-render";

    static readonly TimeSpan ThemeTimeout = TimeSpan.FromSeconds(90);
    static readonly TimeSpan ExportTimeout = TimeSpan.FromMinutes(20);
    static readonly TimeSpan ReportEvery = TimeSpan.FromMilliseconds(200);

    /// <summary>Renders <paramref name="job"/>; returns the finished file's path.</summary>
    /// <exception cref="RenderException">It could not be made (the message says why).</exception>
    /// <exception cref="RenderCancelledException"><paramref name="cancel"/> was signalled.</exception>
    /// <param name="instrument">Called with the player's world before it starts (benchmarks add their timers there).</param>
    public static string Run(RenderJob job, Action<RenderStatus>? progress, CancellationToken cancel, string? logFolder = null, Action<World>? instrument = null)
    {
        var outputFolder = Path.GetDirectoryName(Path.GetFullPath(job.Output))!;
        var work = Path.Combine(outputFolder, WorkFolderName);
        var settings = Directory.CreateTempSubdirectory("wishreel-render-settings-").FullName;
        try
        {
            try { Directory.CreateDirectory(work); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RenderException($"the output folder '{outputFolder}' cannot be written: {e.Message}");
            }
            var made = Record(job, work, settings, logFolder, progress, cancel, instrument);
            return job.Gif ? GifFromVideo.Write(made, job.Output, cancel) : MoveIntoPlace(made, job.Output);
        }
        finally
        {
            TryDelete(() => Directory.Delete(settings, true));
            // The working folder goes when this render left it empty (another render may share it).
            TryDelete(() => { if (Directory.Exists(work) && !Directory.EnumerateFileSystemEntries(work).Any()) Directory.Delete(work); });
        }
    }

    static string Record(RenderJob job, string work, string settings, string? logFolder, Action<RenderStatus>? progress, CancellationToken cancel, Action<World>? instrument)
    {
        PlayerApp app;
        try
        {
            app = PlayerApp.Create(new PlayerAppOptions
            {
                SettingsFolder = settings, RecordingFolder = work, LogFolder = logFolder,
                FramesPerSecond = ReplayCam.FrameRate, Home = job.Home,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            throw new RenderException(e.Message);
        }
        using (app)
        {
            string? finished = null, failed = null;
            AnswerHostCalls(app.Bridge, path => finished = path);
            app.World.Log.LineWritten += line =>
            {
                if (line.Level == LogLevel.Error && line.Text.StartsWith(ExportFailedPrefix, StringComparison.Ordinal))
                    failed ??= line.Text[ExportFailedPrefix.Length..];
            };
            instrument?.Invoke(app.World);
            app.Start();
            if (StackManager.Instance is { } state) state.VideoType = job.VideoType;

            app.Bridge.SendMessage("UserData", "SpritePathString", string.Join(UserData.ListSeparator, job.Photos));
            app.Bridge.SendMessage("UserData", "FromArrangeImages", string.Join(UserData.FieldSeparator, job.Photos[0], job.Song, job.Theme));
            if (!app.RunUntil(() => cancel.IsCancellationRequested || ThemeShown(job.Theme), ThemeTimeout))
                throw new RenderException($"the theme \"{job.Theme}\" did not appear within {ThemeTimeout.TotalSeconds:0} s (see the log)");
            // The theme toggle's own switch may show the theme once more a frame or two later (and read
            // its texts back again): the texts go in once the screen has settled.
            app.RunFrames(SettleFrames);
            if (!app.RunUntil(() => cancel.IsCancellationRequested || ThemeShown(job.Theme), ThemeTimeout))
                throw new RenderException($"the theme \"{job.Theme}\" did not settle within {ThemeTimeout.TotalSeconds:0} s (see the log)");
            if (cancel.IsCancellationRequested) throw new RenderCancelledException();
            if (job.ChangesTexts) PutTexts(job);

            // The host's answer to the export request, as the desktop app gives it at once.
            app.Bridge.SendMessage("UserData", "SaveVideo", "");
            var wall = Stopwatch.StartNew();
            var sinceReport = Stopwatch.StartNew();
            long startFrame = -1;
            RenderStatus? lastStatus = null;
            app.RunFastForward(() =>
            {
                if (cancel.IsCancellationRequested)
                {
                    RecordVideo.Instance?.CancelExport();
                    return false;
                }
                if (finished != null || failed != null || wall.Elapsed > ExportTimeout) return false;
                if (progress != null && sinceReport.Elapsed >= ReportEvery && Status(ref startFrame, app.World, wall) is { } s)
                {
                    sinceReport.Restart();
                    lastStatus = s;
                    progress(s);
                }
                return true;
            });
            if (cancel.IsCancellationRequested) throw new RenderCancelledException();
            if (failed != null) throw new RenderException(failed);
            if (finished == null) throw new RenderException($"the video was not finished within {ExportTimeout.TotalMinutes:0} minutes");
            // Done: the theme may have ended before its song, so the last line says all of it is made.
            if (progress != null && lastStatus is { } last) progress(last with { ExpectedFrames = Math.Max(last.Frames, 1), Frames = Math.Max(last.Frames, 1), SecondsLeft = 0 });
            return finished;
        }
    }

    const string ExportFailedPrefix = "Export failed: ";
    const int SettleFrames = 15;

    static bool ThemeShown(string theme) =>
        UserData.Instance is { IsAlowBack: true } && SceneObject.FindActive(theme) != null;

    /// <summary>Every host call is accepted; the preview screen's call brings the finished file (benchmarks use it too).</summary>
    public static void AnswerHostCalls(HostBridge bridge, Action<string> finished)
    {
        HostAnswers.AcceptEveryCall(bridge);
        var preview = bridge.ClassName(HostContract.PreviewVideoActivity);
        bridge.Called += call =>
        {
            if (call.ClassName == preview && call.Member == "Call" && call.Arguments.Count > 1 && call.Arguments[1] is string path) finished(path);
        };
    }

    /// <summary>
    /// The texts go where the recording reads them: the App state's text record, over what the theme
    /// shows now (a text not given keeps the theme's own).
    /// </summary>
    static void PutTexts(RenderJob job)
    {
        var app = StackManager.Instance ?? throw new RenderException("the player has no App state");
        var current = RenderTexts.Current();
        var texts = RenderTexts.Overlay(current, job);
        app.data = texts;
        app.EditedTextResponce = JsonRecords.ToJson(texts);
        app.IsEditText = true;
    }

    static RenderStatus? Status(ref long startFrame, World world, Stopwatch wall)
    {
        var scene = RecordVideo.Instance;
        var recorder = scene?.repCamera;
        if (scene == null || recorder == null || !recorder.IsRunning || scene.ExpectedSeconds <= 0) return null;
        if (startFrame < 0) startFrame = world.Time.FrameCount;
        long frames = (long)Math.Round(recorder.RecordedSeconds * ReplayCam.FrameRate);
        long expected = (long)Math.Round(scene.ExpectedSeconds * ReplayCam.FrameRate);
        var seconds = wall.Elapsed.TotalSeconds;
        double fps = seconds > 0 ? (world.Time.FrameCount - startFrame) / seconds : 0;
        double? left = fps > 0 && frames > 5 ? Math.Max(0, expected - frames) / fps : null;
        return new RenderStatus(frames, expected, fps, left);
    }

    /// <summary>Moves the finished file to the output name; a file that took that name meanwhile is kept and the move refused.</summary>
    static string MoveIntoPlace(string made, string output)
    {
        try
        {
            File.Move(made, output, overwrite: false);
            return output;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(() => File.Delete(made));
            throw new RenderException($"the video could not be written as '{output}': {e.Message}");
        }
    }

    static void TryDelete(Action delete)
    {
        try { delete(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
