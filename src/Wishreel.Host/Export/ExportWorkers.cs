using System.Diagnostics;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Export;

/// <summary>
/// The app's Export on the render's fast path. The recording scene still runs in the app — its loading
/// overlay, progress, Cancel, failure and hand-off to the preview stay what they are — but its video
/// encoder hands the job to the render's workers when the recording starts, and the app neither draws
/// nor encodes the recording camera's frames for the file. The app's recording follows the workers:
/// it steps on only as far as they have made the video, so the bar, the percent and the time left are
/// theirs; meanwhile frames of no length keep the window's events read and its screen drawn.
/// </summary>
public sealed class ExportWorkers
{
    /// <summary>How often the screen is drawn while the workers make the video (the progress, a look at the video, Cancel): each drawing costs the app a frame of the theme too.</summary>
    public static readonly TimeSpan DrawEvery = TimeSpan.FromMilliseconds(100);

    readonly World world;
    readonly WorkerVideoEncoder encoder;
    readonly Stopwatch sinceDrawn = Stopwatch.StartNew();

    ExportWorkers(World world, WorkerVideoEncoder encoder)
    {
        this.world = world;
        this.encoder = encoder;
    }

    public WorkerVideoEncoder Encoder => encoder;

    /// <summary>Puts the workers' encoder in front of the app's own and paces the app's fast-forward by them; call before the player starts.</summary>
    public static ExportWorkers Install(PlayerApp app, ExportWorkerOptions workers)
    {
        var world = app.World;
        var own = world.GetService<IVideoEncoder>() ?? throw new InvalidOperationException("the app has no video encoder to fall back on");
        var encoder = new WorkerVideoEncoder(own, workers, world, world.GetService<FfmpegOptions>() ?? new FfmpegOptions());
        world.SetService<IVideoEncoder>(encoder);
        var export = new ExportWorkers(world, encoder);
        app.FastForwardHold = export.Hold;
        var renderer = world.GetService<RaylibRenderer>();
        if (renderer != null) renderer.SkipDrawing = export.SkipDrawing;
        world.AddSystem(FramePhase.FrameStart, () =>
        {
            if (world.Scenes.Active?.Name != UserData.RecordingSceneName) encoder.Forget();
            // Frames are drawn only to be seen here: every drawn one is shown.
            else if (export.Active && renderer != null) renderer.PresentEvery = 1;
        });
        world.Log.Write(LogLevel.Info, $"Exports are made by {workers.Workers} render workers");
        return export;
    }

    /// <summary>The recording scene runs an export that the workers make.</summary>
    bool Active => encoder.Current != null && world.Scenes.Active?.Name == UserData.RecordingSceneName;

    /// <summary>
    /// The app waits while the workers make the video and its recording is as far as they are (or has
    /// stopped, waiting for their file). Once they are done, or have failed, it goes on: to its own stop,
    /// or to the failure that takes the person back.
    /// </summary>
    bool Hold()
    {
        if (!Active || encoder.Current is not { Working: true } session) return false;
        var recorder = RecordVideo.Instance?.repCamera;
        if (recorder is not { IsRunning: true }) return true;
        var recorded = (long)Math.Round(recorder.RecordedSeconds * ReplayCam.FrameRate);
        return recorded >= session.Status.Frames;
    }

    /// <summary>Nothing of an export made by workers is drawn but what the person sees, a few times a second.</summary>
    bool SkipDrawing()
    {
        if (!Active) return false;
        if (sinceDrawn.Elapsed < DrawEvery) return true;
        sinceDrawn.Restart();
        return false;
    }
}
