using System.Buffers;
using System.Collections.Concurrent;

namespace Wishreel.Engine;

/// <summary>
/// The working part of a recorder. The main thread commits frames and samples; they are placed on the
/// constant-rate timeline at once (cheap) and queued; a worker thread hands them to the encoder. The
/// queue is bounded: when the encoder falls behind, a commit waits for room instead of piling up
/// frames in memory. Completion and failure are reported on the main thread through the world.
/// A failure never throws into the frame loop: it is logged, the partial files are removed, and
/// later commits are ignored.
/// </summary>
public sealed class RecordingPipeline
{
    enum Kind { Frame, Audio }

    readonly record struct WorkItem(Kind Kind, byte[]? Frame, long RepeatPrevious, float[]? Samples, int Count, long SilenceFrames);

    readonly World world;
    readonly IVideoEncoder? encoder;
    readonly BlockingCollection<WorkItem> queue;
    readonly ConcurrentBag<byte[]> framePool = new();
    readonly FrameSchedule frames;
    readonly AudioTimeline? audio;
    readonly Action<string>? completed;
    readonly Action<string>? failed;
    readonly Thread worker;
    readonly ManualResetEventSlim done = new(false);
    readonly int frameBytes;
    long? origin;
    bool finishing;
    volatile string? error;
    volatile IEncodingSession? session;
    int failedOnce;
    readonly TimeSpan stallTimeout;

    public EncodingSettings Settings { get; }
    /// <summary>Why the recording failed; null while it is well.</summary>
    public string? Error => error;
    public bool IsFinished => done.IsSet;
    /// <summary>How long commits have waited for the encoder to make room (the encoder set the pace then).</summary>
    public TimeSpan EncoderWait => System.Diagnostics.Stopwatch.GetElapsedTime(0, waitTicks);
    long waitTicks;

    /// <summary>Frames on the constant-rate timeline so far.</summary>
    public long TimelineFrames => frames.WrittenFrames;

    public RecordingPipeline(World world, EncodingSettings settings, Action<string>? completed, Action<string>? failed)
    {
        if (settings.Width <= 0 || settings.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(settings), $"the video size must be positive, not {settings.Width} × {settings.Height}");
        this.world = world;
        Settings = settings;
        this.completed = completed;
        this.failed = failed;
        frameBytes = settings.FrameBytes;
        frames = new FrameSchedule(settings.FrameRate);
        if (settings.HasAudio) audio = new AudioTimeline(settings.SampleRate);
        encoder = world.GetService<IVideoEncoder>();
        var options = RecordingOptions.For(world);
        queue = new BlockingCollection<WorkItem>(Math.Max(2, options.QueuedFrames) * 2);
        stallTimeout = options.StallTimeout;
        worker = new Thread(Work) { IsBackground = true, Name = "recording encoder" };
        worker.Start();
    }

    /// <summary>A frame buffer of the recording's size and <see cref="EncodingSettings.Format"/> to fill and pass to <see cref="CommitRented"/>.</summary>
    public byte[] RentFrame() => framePool.TryTake(out var b) ? b : new byte[frameBytes];

    public void ReturnFrame(byte[] buffer)
    {
        // More buffers than can be in flight at once are left to the collector.
        if (buffer.Length == frameBytes && framePool.Count < queue.BoundedCapacity / 2 + 3) framePool.Add(buffer);
    }

    /// <summary>Commits a copy of an RGBA frame (converted when the pipeline carries another format).</summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestamp)
    {
        var rgbaBytes = FrameFormat.Rgba.Bytes(Settings.Width, Settings.Height);
        if (rgba.Length != rgbaBytes)
            throw new ArgumentException($"a frame of {Settings.Width} × {Settings.Height} RGBA has {rgbaBytes} bytes, not {rgba.Length}", nameof(rgba));
        if (!Accepting) return;
        var buffer = RentFrame();
        if (Settings.Format == FrameFormat.Yuv420) Yuv420.FromRgba(rgba, Settings.Width, Settings.Height, buffer);
        else rgba.CopyTo(buffer);
        CommitRented(buffer, timestamp);
    }

    /// <summary>Commits a buffer from <see cref="RentFrame"/>; the pipeline owns it afterwards.</summary>
    public void CommitRented(byte[] buffer, long timestamp)
    {
        if (!Accepting) { ReturnFrame(buffer); return; }
        var (repeat, write) = frames.Place(Offset(timestamp));
        if (!write) { ReturnFrame(buffer); return; }
        Enqueue(new WorkItem(Kind.Frame, buffer, repeat, null, 0, 0));
    }

    public void CommitSamples(ReadOnlySpan<float> samples, long timestamp)
    {
        if (audio == null || !Accepting || samples.IsEmpty) return;
        var channels = Settings.Channels;
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels", nameof(samples));
        var (silence, skip) = audio.Place(Offset(timestamp), samples.Length / channels);
        var kept = samples[(skip * channels)..];
        if (kept.IsEmpty && silence == 0) return;
        var copy = ArrayPool<float>.Shared.Rent(Math.Max(1, kept.Length));
        kept.CopyTo(copy);
        Enqueue(new WorkItem(Kind.Audio, null, 0, copy, kept.Length, silence));
    }

    bool Accepting => !finishing && error == null;

    long Offset(long timestamp)
    {
        origin ??= timestamp;
        return timestamp - origin.Value;
    }

    void Enqueue(WorkItem item)
    {
        bool added;
        try
        {
            added = queue.TryAdd(item);
            if (!added)
            {
                // The encoder is behind: the frame loop waits for it, and the wait is counted.
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                added = queue.TryAdd(item, stallTimeout);
                waitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            }
        }
        catch (InvalidOperationException) { added = false; }
        if (added) return;
        Release(item);
        if (!finishing && error == null)
            Fail(new RecordingException($"the encoder took no frame for {stallTimeout.TotalSeconds:0} s and was stopped"), session);
    }

    /// <summary>Ends the input: the worker writes what is queued, finishes the file and reports.</summary>
    public void Finish()
    {
        if (finishing) return;
        finishing = true;
        queue.CompleteAdding();
    }

    /// <summary>
    /// Abandons the recording: the encoder stops at once, every partial file is removed, and neither the
    /// completion nor the failure callback runs. Later commits are ignored. Safe to call more than once,
    /// and after <see cref="Finish"/> as long as the file is not complete yet.
    /// </summary>
    public void Cancel(string why = "the recording was cancelled")
    {
        if (done.IsSet) return;
        Fail(new RecordingException(why), session, report: false);
        if (!finishing)
        {
            finishing = true;
            queue.CompleteAdding();
        }
    }

    /// <summary>Whether <see cref="Cancel"/> ended the recording.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>Waits until the file is finished or has failed; false when the time ran out.</summary>
    public bool WaitUntilDone(TimeSpan timeout) => done.Wait(timeout);

    void Work()
    {
        byte[]? last = null;
        try
        {
            if (encoder == null)
                throw new RecordingException("no video encoder is registered: the app starts the ffmpeg backend at start-up");
            var session = this.session = encoder.Begin(Settings);
            if (error != null) session.Abort();
            foreach (var item in queue.GetConsumingEnumerable())
            {
                if (error != null) { Release(item); continue; }
                if (item.Kind == Kind.Frame)
                {
                    for (long i = 0; i < item.RepeatPrevious; i++) session.WriteVideoFrame(last ?? item.Frame);
                    session.WriteVideoFrame(item.Frame);
                    if (last != null) ReturnFrame(last);
                    last = item.Frame;
                }
                else
                {
                    WriteSilence(session, item.SilenceFrames);
                    session.WriteAudio(item.Samples.AsSpan(0, item.Count));
                    ArrayPool<float>.Shared.Return(item.Samples!);
                }
            }
            if (error != null) return;
            if (frames.WrittenFrames == 0) throw new RecordingException("nothing was recorded: no frame reached the recorder");
            session.Finish();
            world.Log.Write(LogLevel.Info, $"Recording finished: {frames.WrittenFrames} frames; the frame loop waited {EncoderWait.TotalSeconds:0.00} s for the encoder");
            var path = Settings.FinalPath;
            if (IsCancelled)
            {
                // Cancelled while the file was being completed: it must not stay behind.
                try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return;
            }
            world.Post(() => completed?.Invoke(path));
        }
        catch (Exception e)
        {
            Fail(e, session);
            done.Set();
            // Commits stop once the error is set; what was already queued is given back, and the worker
            // ends here even if the recorder is never released.
            while (queue.TryTake(out var item)) Release(item);
        }
        finally
        {
            if (last != null) ReturnFrame(last);
            done.Set();
        }
    }

    void WriteSilence(IEncodingSession session, long sampleFrames)
    {
        if (sampleFrames <= 0) return;
        Span<float> zeros = stackalloc float[1024];
        zeros.Clear();
        var left = sampleFrames * Settings.Channels;
        while (left > 0)
        {
            var n = (int)Math.Min(left, zeros.Length - zeros.Length % Settings.Channels);
            session.WriteAudio(zeros[..n]);
            left -= n;
        }
    }

    void Fail(Exception e, IEncodingSession? session, bool report = true)
    {
        if (Interlocked.Exchange(ref failedOnce, 1) == 1) return; // a stuck encoder, then its broken pipe: one report
        var why = e is RecordingException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        if (!report) IsCancelled = true;
        error = why;
        try { session?.Abort(); }
        catch (Exception abortError) { world.Log.Write(LogLevel.Warning, $"Recording clean-up failed: {abortError.Message}"); }
        if (!report) { world.Log.Write(LogLevel.Info, $"Recording abandoned: {why}"); return; }
        world.Log.Write(LogLevel.Error, $"Recording failed: {why}");
        world.Post(() => failed?.Invoke(why));
    }

    void Release(WorkItem item)
    {
        if (item.Frame != null) ReturnFrame(item.Frame);
        if (item.Samples != null) ArrayPool<float>.Shared.Return(item.Samples);
    }
}
