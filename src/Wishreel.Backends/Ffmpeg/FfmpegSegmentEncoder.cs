using System.Runtime.InteropServices;
using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// Which stretches of the recording's timeline one render worker encodes, each into a segment file of
/// its own. The worker's main thread adds them in timeline order as it takes them on; the encoder's
/// thread waits for the next one when it runs out.
/// </summary>
public sealed class SegmentPlan
{
    /// <summary>One stretch: frames [Start, End) into <see cref="Path"/>.</summary>
    public sealed record Segment(int Piece, long Start, long End, string Path)
    {
        public long Frames { get; internal set; }
        /// <summary>Every frame of it has gone to its encoder, whose file may still be finishing.</summary>
        public bool Written { get; internal set; }
        /// <summary>Its file is finished.</summary>
        public bool Complete { get; internal set; }
    }

    readonly object gate = new();
    readonly List<Segment> segments = new();
    bool closed, failed;

    public void Add(int piece, long start, long end, string path)
    {
        lock (gate)
        {
            if (closed) throw new InvalidOperationException("the plan is closed");
            segments.Add(new Segment(piece, start, end, path));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>No stretch will be added any more.</summary>
    public void Close()
    {
        lock (gate) { closed = true; Monitor.PulseAll(gate); }
    }

    public bool IsClosed { get { lock (gate) return closed; } }

    /// <summary>The plan is closed and every stretch in it is complete.</summary>
    public bool IsComplete { get { lock (gate) return closed && segments.All(s => s.Complete); } }

    public IReadOnlyList<Segment> Segments { get { lock (gate) return segments.ToList(); } }

    /// <summary>The plan is closed and every stretch written, but a file is still being finished.</summary>
    public bool IsFinishing { get { lock (gate) return closed && !failed && segments.All(s => s.Written) && !segments.All(s => s.Complete); } }

    /// <summary>Waits until every stretch's file is finished; false when one failed or the time ran out.</summary>
    public bool WaitUntilComplete(TimeSpan timeout)
    {
        lock (gate)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (!(closed && segments.All(s => s.Complete)))
            {
                var left = deadline - DateTime.UtcNow;
                if (failed || left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return false;
            }
            return true;
        }
    }

    /// <summary>The last stretch added, or null.</summary>
    public Segment? Last { get { lock (gate) return segments.Count > 0 ? segments[^1] : null; } }

    /// <summary>The first stretch not yet written; waits while there is none and the plan is open. Null: nothing more.</summary>
    internal Segment? Current(TimeSpan wait)
    {
        lock (gate)
        {
            var deadline = DateTime.UtcNow + wait;
            while (true)
            {
                var s = segments.FirstOrDefault(x => !x.Written);
                if (s != null || closed) return s;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    throw new RecordingException("the render worker never learnt which frames to encode next");
            }
        }
    }

    internal void MarkWritten(Segment s)
    {
        lock (gate) { s.Written = true; Monitor.PulseAll(gate); }
    }

    internal void MarkComplete(Segment s)
    {
        lock (gate) { s.Complete = true; Monitor.PulseAll(gate); }
    }

    /// <summary>A stretch's file could not be finished (the recording fails with the encoder's reason).</summary>
    internal void MarkFailed()
    {
        lock (gate) { failed = true; Monitor.PulseAll(gate); }
    }
}

/// <summary>
/// The encoder of one render worker: of the recording's constant-rate frames it encodes only the
/// stretches of its <see cref="SegmentPlan"/>, each into a segment of video alone (a transport stream that
/// starts with a key frame and carries the stretch's own times, so segments join without re-encoding),
/// and, when <paramref name="audioPath"/> is given, the whole recording's sound into an AAC file.
/// Nothing is moved into place: the worker's parent joins them.
/// </summary>
/// <remarks>
/// A stretch's ffmpeg is started as soon as the stretch is known, while the worker runs through the
/// frames before it without drawing, and is left to finish its file on a thread of its own once its
/// last frame is in: started at the stretch's first frame and waited for after its last, the two held
/// the worker's drawing up for about 0.15 s a stretch (ffmpeg loads for 50–90 ms before it reads a
/// frame, and x264 takes 35–85 ms to encode the frames it holds back and exit).
/// </remarks>
public sealed class FfmpegSegmentEncoder(FfmpegOptions options, SegmentPlan plan, string? audioPath) : IVideoEncoder
{
    public IEncodingSession Begin(EncodingSettings settings) =>
        settings.Container == MediaContainer.MP4
            ? new Session(options, settings, plan, settings.HasAudio ? audioPath : null)
            : throw new RecordingException($"a render worker writes MP4 segments, not {settings.Container}");

    public bool TakesYuv420(EncodingSettings settings) => options.YuvReadback && settings.Container == MediaContainer.MP4;

    sealed class Session : IEncodingSession
    {
        static readonly TimeSpan PlanWait = TimeSpan.FromSeconds(60);
        readonly FfmpegOptions options;
        readonly EncodingSettings settings;
        readonly SegmentPlan plan;
        readonly string? audioPath;
        readonly FfmpegProcess? audio;
        FfmpegProcess? video;
        /// <summary>The stretch <see cref="video"/> encodes.</summary>
        SegmentPlan.Segment? videoFor;
        /// <summary>Encoders of written stretches that are finishing their files, and the threads that wait for them.</summary>
        readonly List<FfmpegProcess> finishing = new();
        readonly List<Thread> finishingThreads = new();
        volatile RecordingException? finishingFailure;
        long frameIndex, audioFrames;
        bool audioDone, aborted;
        readonly object processes = new();

        public Session(FfmpegOptions options, EncodingSettings settings, SegmentPlan plan, string? audioPath)
        {
            this.options = options; this.settings = settings; this.plan = plan; this.audioPath = audioPath;
            if (audioPath != null) audio = FfmpegMp4Session.StartAudio(options, settings, audioPath);
        }

        static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;

        public void WriteVideoFrame(ReadOnlySpan<byte> frame)
        {
            ThrowIfFinishingFailed();
            var n = frameIndex++;
            while (plan.Current(PlanWait) is { } s)
            {
                if (n >= s.End || s.Start >= s.End) { Complete(s); continue; }
                StartFor(s);
                if (n < s.Start) return;
                try { video!.Input.Write(frame); }
                catch (IOException e) { throw video!.Failure(FolderOf(s.Path), e); }
                s.Frames++;
                // The stretch's last frame: its segment is written now, and the worker may stop drawing it.
                if (n == s.End - 1) Complete(s);
                return;
            }
        }

        /// <summary>Starts the encoder of <paramref name="s"/> unless it runs already.</summary>
        void StartFor(SegmentPlan.Segment s)
        {
            if (videoFor == s) return;
            lock (processes)
            {
                // A cancel from the main thread may come at any moment: nothing starts after it.
                if (aborted) throw new RecordingException("the recording was abandoned");
                video = FfmpegMp4Session.StartVideo(options, settings, s.Path, FfmpegSegmentJoin.SegmentTime(s.Start, settings.FrameRate));
                videoFor = s;
            }
        }

        /// <summary>All of <paramref name="s"/> is in: its encoder finishes the file on its own thread.</summary>
        void Complete(SegmentPlan.Segment s)
        {
            var encoder = videoFor == s ? video : null;
            if (encoder == null || s.Frames == 0)
            {
                // Nothing of it was drawn (the recording ended before it): an encoder started for it goes with its file.
                if (encoder != null) Discard(encoder, s);
                plan.MarkWritten(s);
                plan.MarkComplete(s);
                return;
            }
            try { encoder.Input.Flush(); }
            catch (IOException e) { throw encoder.Failure(FolderOf(s.Path), e); }
            encoder.CloseInput();
            lock (processes)
            {
                video = null;
                videoFor = null;
                finishing.Add(encoder);
            }
            var done = new Thread(() => FinishFile(encoder, s)) { IsBackground = true, Name = "segment finish" };
            finishingThreads.Add(done);
            plan.MarkWritten(s);
            done.Start();
        }

        void FinishFile(FfmpegProcess encoder, SegmentPlan.Segment s)
        {
            try
            {
                if (encoder.WaitForExit(options.FinishTimeout) == 0) plan.MarkComplete(s);
                else finishingFailure ??= encoder.Failure(FolderOf(s.Path));
            }
            catch (RecordingException e) { finishingFailure ??= e; }
            // Killed and disposed by a cancel meanwhile: nobody waits for this file any more.
            catch (Exception e) when (e is InvalidOperationException or IOException) { finishingFailure ??= new RecordingException(e.Message, e); }
            finally
            {
                if (finishingFailure != null) plan.MarkFailed();
                lock (processes)
                {
                    finishing.Remove(encoder);
                    encoder.Dispose();
                }
            }
        }

        void Discard(FfmpegProcess encoder, SegmentPlan.Segment s)
        {
            lock (processes)
            {
                encoder.Dispose();
                video = null;
                videoFor = null;
            }
            try { File.Delete(s.Path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        void ThrowIfFinishingFailed()
        {
            if (finishingFailure is { } failure) throw failure;
        }

        public void WriteAudio(ReadOnlySpan<float> interleavedSamples)
        {
            if (audio == null) return;
            try { audio.Input.Write(MemoryMarshal.AsBytes(interleavedSamples)); }
            catch (IOException e) { throw audio.Failure(FolderOf(audioPath!), e); }
            audioFrames += interleavedSamples.Length / settings.Channels;
        }

        public void Finish()
        {
            // The recording has ended: what is open is complete, and stretches past the end stay empty.
            plan.Close();
            while (plan.Current(PlanWait) is { } s) Complete(s);
            foreach (var t in finishingThreads) t.Join(options.FinishTimeout);
            ThrowIfFinishingFailed();
            if (audio == null) return;
            // The sound is padded with silence to the whole recording's length, as a one-process recording's is.
            var missing = ((long)Math.Ceiling(frameIndex / (double)settings.FrameRate * settings.SampleRate) - audioFrames) * settings.Channels;
            var zeros = new float[4096];
            while (missing > 0)
            {
                var n = (int)Math.Min(missing, zeros.Length);
                WriteAudio(zeros.AsSpan(0, n - n % settings.Channels));
                missing -= n;
            }
            try { audio.Input.Flush(); }
            catch (IOException e) { throw audio.Failure(FolderOf(audioPath!), e); }
            audio.CloseInput();
            if (audio.WaitForExit(options.FinishTimeout) != 0) throw audio.Failure(FolderOf(audioPath!));
            audioDone = true;
        }

        public void Abort()
        {
            lock (processes)
            {
                if (aborted) return;
                aborted = true;
                video?.Dispose();
                audio?.Dispose();
                foreach (var f in finishing) f.Dispose();
            }
            // Complete segments stay for the join (a worker lets its recording go once its share is done);
            // anything unfinished goes.
            var unfinished = plan.Segments.Where(s => !s.Complete).Select(s => s.Path).ToList();
            if (audioPath != null && !audioDone) unfinished.Add(audioPath);
            foreach (var f in unfinished)
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
