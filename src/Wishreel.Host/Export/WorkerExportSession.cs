using Wishreel.Engine;
using Wishreel.Host.Render;

namespace Wishreel.Host.Export;

/// <summary>
/// An export's file made by the render's workers instead of the app's own encoder. The job starts when
/// the recording does; the frames and samples the app's recorder hands over are let go (the workers
/// draw and encode their own, from the same deterministic start), and the finish waits for the workers'
/// join, whose file goes straight to the recording's final name. A worker that fails makes the next
/// write (or the finish) fail with its reason; an abort stops every worker and removes what they made.
/// </summary>
public sealed class WorkerExportSession : IEncodingSession
{
    /// <summary>How long the finish waits for the workers and their join.</summary>
    static readonly TimeSpan FinishTimeout = TimeSpan.FromMinutes(20);
    /// <summary>How long an abort waits for the workers to go and their files to be removed.</summary>
    static readonly TimeSpan AbortTimeout = TimeSpan.FromSeconds(10);

    readonly string output;
    readonly CancellationTokenSource cancel = new();
    readonly Thread render;
    readonly Logger log;
    volatile string? error;
    volatile bool made;
    RenderStatus status;
    readonly object gate = new();

    public WorkerExportSession(RenderJob job, ExportWorkerOptions workers, Logger log)
    {
        output = job.Output;
        this.log = log;
        render = new Thread(() => Render(job, workers)) { IsBackground = true, Name = "export workers" };
        render.Start();
    }

    /// <summary>Where the workers stand: frames made of about how many (none before their first report).</summary>
    public RenderStatus Status { get { lock (gate) return status; } }

    /// <summary>Whether the workers still make the video (neither made, failed nor stopped).</summary>
    public bool Working => render.IsAlive && !made && error == null;

    void Render(RenderJob job, ExportWorkerOptions workers)
    {
        try
        {
            ChunkedRender.Run(job, workers.Workers, chunk => workers.Launch(job, chunk), s => { lock (gate) status = s; }, cancel.Token);
            made = true;
        }
        catch (RenderCancelledException) { error = "the export was cancelled"; }
        catch (RenderException e) { error = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = $"{e.GetType().Name}: {e.Message}";
        }
        if (error != null && !cancel.IsCancellationRequested) log.Write(LogLevel.Error, $"Export workers failed: {error}");
    }

    // The app's own frames and sound are not needed: the workers make them. A worker's failure ends the recording here.
    public void WriteVideoFrame(ReadOnlySpan<byte> rgba) => ThrowIfFailed();
    public void WriteAudio(ReadOnlySpan<float> interleavedSamples) => ThrowIfFailed();

    void ThrowIfFailed()
    {
        if (error is { } why) throw new RecordingException(why);
    }

    public void Finish()
    {
        if (!render.Join(FinishTimeout))
        {
            Abort();
            throw new RecordingException($"the render workers did not finish the video within {FinishTimeout.TotalMinutes:0} minutes");
        }
        ThrowIfFailed();
        if (!made || !File.Exists(output)) throw new RecordingException("the render workers ended without the video");
    }

    public void Abort()
    {
        cancel.Cancel();
        if (!render.Join(AbortTimeout)) log.Write(LogLevel.Warning, "Export workers: they had not stopped after the cancel; they end when the app does");
        // Made just as the abort came: the file must not stay.
        if (made) RenderFiles.TryDelete(() => File.Delete(output));
    }
}
