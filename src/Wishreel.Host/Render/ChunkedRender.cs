using System.Diagnostics;
using System.Text.Json;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Render;

/// <summary>
/// Makes one video with several worker processes side by side. A recording's fixed-step simulation is
/// deterministic, so each worker runs it from the start, draws and encodes only the pieces of the
/// timeline it takes on, each into a segment, and the segments are joined without re-encoding, with the
/// sound that a worker of its own encodes once. A process has one window and one GL context, and the software GL
/// rasterises a frame on a few threads only as well as on many, so several processes with a few
/// raster threads each use the cores far better than one. As with a one-process render, the file
/// appears under the output name only when complete; a failure or a cancel stops every worker and
/// removes every working file.
/// </summary>
public static class ChunkedRender
{
    static readonly TimeSpan ReportEvery = TimeSpan.FromMilliseconds(200);
    /// <summary>How long workers have after SIGTERM to let go of their recordings before they are killed.</summary>
    static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(700);

    /// <summary>
    /// Drawing workers for a machine of <paramref name="cores"/> cores: two for every three cores, with two
    /// raster threads each (<see cref="RasterThreads"/>). A worker's main thread and its raster threads
    /// take turns (the walk and draw calls, then the rasterising), so a worker keeps only about two cores
    /// busy; one worker for every two cores left a sixth of the machine idle, and more workers than that
    /// fill it: on 15 cores, 7 workers made BalloonParty in 3.24–3.29 s, 9 in 3.0–3.2, 10–12 in 2.8–3.2.
    /// </summary>
    public static int DefaultWorkers(int cores) => Math.Max(1, cores * 2 / 3);

    /// <summary>Raster threads for each of <paramref name="workers"/> workers: the cores shared out, but at least two.</summary>
    public static int RasterThreads(int cores, int workers) => Math.Max(Math.Min(2, cores), cores / Math.Max(1, workers));

    /// <summary>Renders <paramref name="job"/> with <paramref name="workers"/> processes that <paramref name="launch"/> describes; returns the finished file.</summary>
    /// <exception cref="RenderException">It could not be made (the message says why).</exception>
    /// <exception cref="RenderCancelledException"><paramref name="cancel"/> was signalled.</exception>
    /// <param name="times">Given, once the video is made, the marks of the parent's and each worker's start and of the join.</param>
    public static string Run(RenderJob job, int workers, Func<RenderChunk, ProcessStartInfo> launch, Action<RenderStatus>? progress, CancellationToken cancel,
        Action<RenderTimes>? times = null)
    {
        var marks = StartMarks.Runtime().ToList();
        void Mark(string name) => marks.Add((name, StartMarks.Now()));
        var output = Path.GetFullPath(job.Output);
        var work = Path.Combine(Path.GetDirectoryName(output)!, VideoRender.WorkFolderName);
        try { Directory.CreateDirectory(work); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RenderException($"the output folder '{Path.GetDirectoryName(output)}' cannot be written: {e.Message}");
        }
        WorkingFiles.Sweep(work);
        var stem = Path.GetFileNameWithoutExtension(output);
        string Named(string suffix) => Path.Combine(work, WorkingFiles.Name(stem, suffix));
        var audio = Named("audio.m4a");
        // The song is decoded once, here, while the workers start, instead of once in each of them.
        var samples = WebAddress.IsHttp(job.Song) ? null : Named("song.samples");
        var chunks = RenderChunk.All(workers, Named("segment"), audio, samples);
        var joined = Named("joined.mp4");
        var running = new List<Worker>();
        Task? sharing = null;
        // Stopped with the render (a cancel does not wait for the song's decoding) or once it is over.
        using var stopSharing = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var pieces = new PiecePlan(workers);
        try
        {
            var rasterThreads = RasterThreads(Environment.ProcessorCount, workers);
            var starts = chunks.Select(chunk =>
            {
                var start = launch(chunk);
                // The sound's worker draws nothing: one raster thread is all it needs.
                start.Environment["LP_NUM_THREADS"] = chunk.TakesPieces ? $"{rasterThreads}" : "1";
                // A worker's hidden window takes no typing: without a compose table its X input method
                // does not parse the locale's whole compose file (about 20 ms of every worker's start).
                start.Environment["XCOMPOSEFILE"] = "/dev/null";
                // One malloc arena: the software GL's threads and the runtime's each got an arena of their own,
                // which kept what the shader compiler had freed (25-30 MB of a worker's 290), for no CPU saved.
                start.Environment.TryAdd("MALLOC_ARENA_MAX", "1");
                // A worker lives a few seconds on its precompiled code: compiling hot methods again in the
                // background (tiered compilation) cost about 4 % of a render's CPU and won nothing back in time.
                start.Environment.TryAdd("DOTNET_TieredCompilation", "0");
                return start;
            }).ToList();
            if (samples != null) sharing = Task.Factory.StartNew(() => AudioClip.WriteDecoded(job.Song, samples, stopSharing.Token), TaskCreationOptions.LongRunning);
            // Started side by side: each start forks this process (a few milliseconds), and one after
            // another the last worker would begin a few tens of milliseconds after the first.
            var started = new Worker?[chunks.Count];
            try { Parallel.For(0, chunks.Count, i => started[i] = Worker.Start(chunks[i], starts[i], pieces)); }
            catch (AggregateException e) { throw e.InnerExceptions.OfType<RenderException>().FirstOrDefault() ?? e.InnerExceptions[0]; }
            finally { running.AddRange(started.OfType<Worker>()); }
            Mark("launched");
            Wait(running, pieces, progress, cancel);
            var made = running.SelectMany(w => w.Made).Where(m => m.Frames > 0).OrderBy(m => m.Piece).ToList();
            var segments = made.Select(m => (chunks[0].SegmentOf(m.Piece), m.Frames)).ToList();
            if (cancel.IsCancellationRequested) throw new RenderCancelledException();
            Mark("joining");
            try { FfmpegSegmentJoin.Join(new FfmpegOptions(), segments, File.Exists(audio) ? audio : null, ReplayCam.FrameRate, joined); }
            catch (RecordingException e) { throw new RenderException(e.Message); }
            var finished = job.Gif ? GifFromVideo.Write(joined, output, cancel) : RenderFiles.MoveIntoPlace(joined, output);
            Mark("joined");
            times?.Invoke(new RenderTimes(marks, running.Select(w => w.Marks).ToList()));
            return finished;
        }
        finally
        {
            foreach (var w in running) w.Dispose();
            stopSharing.Cancel();
            sharing?.Wait(TimeSpan.FromSeconds(5));
            if (samples != null) RenderFiles.TryDelete(() => File.Delete(samples));
            foreach (var f in Enumerable.Range(0, pieces.HandedOut).Select(chunks[0].SegmentOf).Append(audio).Append(joined))
                RenderFiles.TryDelete(() => File.Delete(f));
            RenderFiles.RemoveIfEmpty(work);
        }
    }

    static void Wait(List<Worker> workers, PiecePlan plan, Action<RenderStatus>? progress, CancellationToken cancel)
    {
        var wall = Stopwatch.StartNew();
        var sinceReport = Stopwatch.StartNew();
        var counted = new ProgressCount();
        while (workers.Any(w => !w.IsThrough))
        {
            // Looked at often: the join starts as soon as the last worker is through.
            if (cancel.WaitHandle.WaitOne(10) || cancel.IsCancellationRequested)
            {
                Stop(workers);
                throw new RenderCancelledException();
            }
            if (workers.FirstOrDefault(w => w.Broke) is { } broken)
            {
                // Read before the stop: it disposes the workers' processes, whose exit codes go with them.
                var why = broken.Failure;
                Stop(workers);
                throw new RenderException(why);
            }
            if (progress != null && sinceReport.Elapsed >= ReportEvery && Status(workers, plan, wall, counted) is { } s)
            {
                sinceReport.Restart();
                progress(s);
            }
        }
        if (workers.FirstOrDefault(w => w.Broke) is { } failed) throw new RenderException(failed.Failure);
        if (progress != null && Status(workers, plan, wall, counted) is { } last) progress(last with { Frames = last.ExpectedFrames, SecondsLeft = 0 });
    }

    /// <summary>The pieces made so far, counted against the recording's length as far as it is known.</summary>
    static RenderStatus? Status(List<Worker> workers, PiecePlan plan, Stopwatch wall, ProgressCount counted)
    {
        // The first expectation heard is kept (a worker's last line counts what it made instead); the
        // recording's real end, once the sound's worker has found it, counts instead.
        if (counted.Expected <= 0) counted.Expected = workers.Select(w => w.ExpectedFrames).FirstOrDefault(e => e > 0);
        if (counted.Expected <= 0) return null;
        var expected = plan.LengthOr(counted.Expected);
        var ranges = plan.Planned;
        long made = 0;
        foreach (var w in workers)
        {
            var taken = w.Taken;
            for (int i = 0; i < taken.Count; i++)
            {
                if (taken[i] >= ranges.Count) continue;
                var (start, end) = ranges[taken[i]];
                long length = Math.Max(0, Math.Min(end, expected) - Math.Min(start, expected));
                // A worker's pieces before its last are done; its last is done as far as its timeline has gone.
                made += i < taken.Count - 1 || w.IsThrough ? length : Math.Clamp(w.TimelineFrames - start, 0, length);
            }
        }
        // Pieces are counted done a frame or two early, when their worker takes on the next: never less than before.
        made = counted.Made = Math.Max(counted.Made, Math.Min(made, expected));
        // The pace is measured from the first frames made: counted from the launch, the workers' start (half
        // a second without a frame) made the first guesses of the time left about twice what it was.
        if (made > 0) counted.FirstMadeAt ??= wall.Elapsed.TotalSeconds;
        var seconds = wall.Elapsed.TotalSeconds - (counted.FirstMadeAt ?? 0);
        var fps = seconds > 0 ? made / seconds : 0;
        double? left = fps > 0 && made > 5 && seconds >= MinPaceSeconds ? Math.Max(0, expected - made) / fps : null;
        return new RenderStatus(made, expected, fps, left);
    }

    /// <summary>How long frames are counted before their pace gives a time left.</summary>
    const double MinPaceSeconds = 0.3;

    sealed class ProgressCount
    {
        public long Expected, Made;
        public double? FirstMadeAt;
    }

    /// <summary>SIGTERM lets each worker abandon its recording (its ffmpeg goes too); whoever has not gone by the grace is killed.</summary>
    static void Stop(List<Worker> workers)
    {
        foreach (var w in workers) w.Terminate();
        var grace = Stopwatch.StartNew();
        foreach (var w in workers) w.WaitForExit(StopGrace - grace.Elapsed);
        foreach (var w in workers) w.Dispose();
    }


    /// <summary>
    /// One worker process: its progress lines on standard error; on standard output it asks for pieces
    /// ("next", answered on its standard input with a piece's number or "none") and for a piece's frames
    /// ("range PIECE EXPECTED", answered "START END", END "-" for none), the sound's worker says where the
    /// recording ended ("ended FRAMES"), and each says, when done, how many frames each of its pieces'
    /// segments holds ("made PIECE FRAMES"); on the way it says when it reached each step of its start
    /// ("mark NAME UNIX-MS"), and last that it is "through": its files are complete, and what is left of
    /// it is its process's end (its window, GL context and runtime going: 30-50 ms the join need not wait).
    /// </summary>
    sealed class Worker : IDisposable
    {
        readonly Process process;
        readonly Thread output, errors;
        readonly PiecePlan pieces;
        readonly List<int> taken = new();
        readonly List<(int Piece, long Frames)> made = new();
        readonly List<(string Name, long At)> marks = new();
        volatile string lastError = "";
        volatile bool through;
        long expected, timeline;

        public RenderChunk Chunk { get; }
        public long ExpectedFrames => Interlocked.Read(ref expected);
        public long TimelineFrames => Interlocked.Read(ref timeline);

        Worker(RenderChunk chunk, Process process, PiecePlan pieces)
        {
            Chunk = chunk;
            this.process = process;
            this.pieces = pieces;
            output = new Thread(ReadOutput) { IsBackground = true, Name = $"render worker {chunk.Worker} stdout" };
            output.Start();
            errors = new Thread(ReadErrors) { IsBackground = true, Name = $"render worker {chunk.Worker} stderr" };
            errors.Start();
        }

        public static Worker Start(RenderChunk chunk, ProcessStartInfo start, PiecePlan pieces)
        {
            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            try { return new Worker(chunk, Process.Start(start) ?? throw new RenderException("a render worker could not be started"), pieces); }
            catch (System.ComponentModel.Win32Exception e) { throw new RenderException($"a render worker could not be started: {e.Message}"); }
        }

        public IReadOnlyList<int> Taken { get { lock (taken) return taken.ToList(); } }
        public IReadOnlyList<(int Piece, long Frames)> Made
        {
            get
            {
                // Its "made" lines come before "through"; without it, they are all read once the worker has gone.
                if (!through) output.Join(TimeSpan.FromSeconds(2));
                lock (made) return made.ToList();
            }
        }
        public IReadOnlyList<(string Name, long At)> Marks { get { lock (marks) return marks.ToList(); } }

        void ReadOutput()
        {
            try
            {
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                {
                    var words = line.Split(' ');
                    if (words is ["next"])
                    {
                        var piece = pieces.Take();
                        if (piece is { } p) lock (taken) taken.Add(p);
                        Answer(piece is { } n ? $"{n}" : "none");
                    }
                    else if (words is ["range", var r, var e] && int.TryParse(r, out var asked) && asked >= 0 && long.TryParse(e, out var expected))
                    {
                        var (start, end) = pieces.RangeOf(asked, expected, Chunk.Worker);
                        Answer($"{start} {(end == PiecePlan.NoEnd ? "-" : $"{end}")}");
                    }
                    else if (words is ["ended", var count] && long.TryParse(count, out var length))
                        pieces.Ended(length);
                    else if (words is ["made", var p, var f] && int.TryParse(p, out var piece) && long.TryParse(f, out var frames))
                        lock (made) made.Add((piece, frames));
                    else if (words is ["mark", var name, var at] && long.TryParse(at, out var ms))
                        lock (marks) marks.Add((name, ms));
                    else if (words is ["through"])
                        through = true;
                }
            }
            catch (Exception) { /* the worker went away; its exit code says how */ }
        }

        void Answer(string line)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }

        void ReadErrors()
        {
            try
            {
                string? line;
                while ((line = process.StandardError.ReadLine()) != null)
                {
                    if (line.StartsWith('{') && TryProgress(line)) continue;
                    if (line.Length > 0) lastError = line;
                }
            }
            catch (Exception) { /* the worker went away; what was read is kept */ }
        }

        bool TryProgress(string line)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (!root.TryGetProperty("frames", out var f) || !root.TryGetProperty("expected_frames", out var e)) return false;
                Interlocked.Exchange(ref timeline, f.GetInt64());
                Interlocked.Exchange(ref expected, e.GetInt64());
                return true;
            }
            catch (JsonException) { return false; }
            catch (InvalidOperationException) { return false; }
        }

        /// <summary>Done with its share: it said so, or it has gone.</summary>
        public bool IsThrough => through || process.HasExited;
        /// <summary>It ended with an error before it was through.</summary>
        public bool Broke => !through && process.HasExited && process.ExitCode != 0;

        public string Failure
        {
            get
            {
                errors.Join(TimeSpan.FromSeconds(2));
                var why = lastError.StartsWith("wishreel render: ", StringComparison.Ordinal) ? lastError["wishreel render: ".Length..] : lastError;
                return why.Length > 0 ? why : $"a render worker ended with code {process.ExitCode}";
            }
        }

        public void Terminate()
        {
            if (!process.HasExited) Signals.Terminate(process.Id);
        }

        public void WaitForExit(TimeSpan timeout)
        {
            if (timeout > TimeSpan.Zero) process.WaitForExit(timeout);
        }

        bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            // A worker that is through is ending on its own (its files are complete): it gets a moment for that.
            if (through) process.WaitForExit(1000);
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.WaitForExit(2000);
            process.Dispose();
        }
    }
}
