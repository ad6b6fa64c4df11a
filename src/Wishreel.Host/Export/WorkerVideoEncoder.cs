using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Export;

/// <summary>
/// The app's video encoder while its exports are made by the render's workers: an export's MP4 goes to
/// the workers (<see cref="WorkerExportSession"/>); everything else — a GIF, a theme the workers cannot
/// make, ffmpeg that does not run (whose message the app's own encoder gives as always) — is encoded
/// in the app, as before.
/// </summary>
public sealed class WorkerVideoEncoder(IVideoEncoder own, ExportWorkerOptions workers, World world, FfmpegOptions ffmpeg) : IVideoEncoder
{
    volatile WorkerExportSession? current;
    // Asked once, early: running ffmpeg when a recording starts would keep the recorder from taking
    // frames meanwhile, and the window would stand still.
    readonly Task<string?> ffmpegProblem = Task.Run(() => FfmpegBackend.Problem(ffmpeg));

    /// <summary>The export being made by workers now, if any.</summary>
    public WorkerExportSession? Current => current;

    /// <summary>The export is over (its scene has gone): the next one starts without it.</summary>
    public void Forget() => current = null;

    public IEncodingSession Begin(EncodingSettings settings)
    {
        current = null;
        if (Fallback(settings) is { } why)
        {
            world.Log.Write(LogLevel.Info, $"Export: made in the app's own process ({why})");
            return own.Begin(settings);
        }
        var job = ExportJob.From(StackManager.Instance!, settings.FinalPath, workers.KnowsTheme, out var notFor);
        if (job == null)
        {
            world.Log.Write(LogLevel.Info, $"Export: made in the app's own process ({notFor})");
            return own.Begin(settings);
        }
        world.Log.Write(LogLevel.Info, $"Export: \"{job.Theme}\" is made by {workers.Workers} render workers");
        var session = new WorkerExportSession(job, workers, world.Log);
        current = session;
        return session;
    }

    string? Fallback(EncodingSettings settings)
    {
        if (settings.Container != MediaContainer.MP4) return $"a {settings.Container} is not made by workers";
        if (world.Scenes.Active?.Name != UserData.RecordingSceneName || StackManager.Instance == null) return "not an export of the recording scene";
        if (settings.Width != ScreenSettings.CanvasWidth || settings.Height != ScreenSettings.CanvasHeight || settings.FrameRate != ReplayCam.FrameRate)
            return $"{settings.Width} × {settings.Height} at {settings.FrameRate} fps is not the workers' recording";
        // The app's own encoder then says what to install, in the words the person has always read.
        return ffmpegProblem.Result;
    }
}
