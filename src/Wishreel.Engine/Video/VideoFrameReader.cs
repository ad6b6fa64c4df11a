using System.Collections.Concurrent;

namespace Wishreel.Engine;

/// <summary>
/// Decodes a video a few frames ahead on a worker thread, so that the main thread only takes
/// finished frames. The queue is bounded (memory stays at a few frames whatever the video's length);
/// buffers go round a small pool. Opening happens on the worker too: <see cref="Opened"/> runs there
/// once the first frame is decoded or the video failed.
/// </summary>
public sealed class VideoFrameReader : IDisposable
{
    const int Ahead = 4;

    readonly BlockingCollection<byte[]> ready = new(Ahead);
    readonly ConcurrentBag<byte[]> pool = new();
    readonly CancellationTokenSource stop = new();
    readonly Thread worker;
    readonly IVideoDecoder decoder;
    readonly string path;
    readonly Action<VideoFrameReader> opened;
    IVideoStream? stream;
    volatile bool ended;

    public VideoInfo Info { get; private set; }
    /// <summary>Why opening or decoding failed; null while all is well.</summary>
    public string? Error { get; private set; }
    /// <summary>True once every frame has been taken.</summary>
    public bool Ended => ended && ready.Count == 0;

    public VideoFrameReader(IVideoDecoder decoder, string path, Action<VideoFrameReader> opened)
    {
        this.decoder = decoder;
        this.path = path;
        this.opened = opened;
        worker = new Thread(Work) { IsBackground = true, Name = $"video decode {Path.GetFileName(path)}" };
        worker.Start();
    }

    void Work()
    {
        bool announced = false;
        try
        {
            var opened = decoder.Open(path);
            stream = opened;
            if (stop.IsCancellationRequested) { opened.Dispose(); return; }
            Info = opened.Info;
            var bytes = Info.Width * Info.Height * 4;
            while (!stop.IsCancellationRequested)
            {
                var buffer = pool.TryTake(out var b) ? b : new byte[bytes];
                if (!opened.ReadFrame(buffer)) { pool.Add(buffer); break; }
                ready.Add(buffer, stop.Token);
                if (!announced) { announced = true; this.opened(this); }
            }
            if (!announced && !stop.IsCancellationRequested) throw new VideoException($"'{path}' has no frames");
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Error = e is VideoException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            ended = true;
            if (!announced) this.opened(this);
        }
    }

    /// <summary>
    /// The next frame (RGBA, top row first), waiting up to <paramref name="timeout"/> for the decoder;
    /// null at the end, on failure or when the decoder is slower than the timeout. Give it back with <see cref="Return"/>.
    /// </summary>
    public byte[]? Take(TimeSpan timeout)
    {
        if (ready.TryTake(out var frame)) return frame;
        var deadline = DateTime.UtcNow + timeout;
        while (!ended || ready.Count > 0)
        {
            if (ready.TryTake(out frame, 20)) return frame;
            if (DateTime.UtcNow > deadline) return null;
        }
        return null;
    }

    public void Return(byte[] frame) => pool.Add(frame);

    public void Dispose()
    {
        stop.Cancel();
        try { stream?.Dispose(); }
        catch (Exception) { /* the decoder is going away anyway */ }
        worker.Join(TimeSpan.FromSeconds(2));
    }
}
