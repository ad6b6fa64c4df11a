using System.Diagnostics;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Backends.Raylib;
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
    /// <summary>How long a worker waits for the song's samples from its parent before it decodes the song itself.</summary>
    static readonly TimeSpan SharedSongWait = TimeSpan.FromSeconds(10);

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
            var made = Record(job, work, settings, logFolder, progress, cancel, instrument, share: null)!;
            return job.Gif ? GifFromVideo.Write(made, job.Output, cancel) : RenderFiles.MoveIntoPlace(made, job.Output);
        }
        finally
        {
            RenderFiles.TryDelete(() => Directory.Delete(settings, true));
            RenderFiles.RemoveIfEmpty(work);
        }
    }

    /// <summary>
    /// Renders one worker's share of <paramref name="job"/>: the simulation runs from the start, and only
    /// the frames of the pieces this worker takes on (<paramref name="pieces"/> hands them out) are drawn
    /// and encoded, each into its segment; the sound's worker draws nothing, runs to the recording's end
    /// and says where that is. Returns the frames of each piece it made.
    /// </summary>
    /// <param name="mark">Told the name of each step of the start as it is reached (the parent sets the workers' starts against each other).</param>
    public static IReadOnlyList<(int Piece, long Frames)> RunChunk(RenderJob job, RenderChunk chunk, IPieceSource pieces,
        Action<RenderStatus>? progress, CancellationToken cancel, string? logFolder = null, Action<string>? mark = null)
    {
        var work = Path.GetDirectoryName(Path.GetFullPath(chunk.SegmentStem))!;
        var settings = Directory.CreateTempSubdirectory("wishreel-render-settings-").FullName;
        try
        {
            var share = new Share(chunk, pieces);
            Record(job, work, settings, logFolder, progress, cancel, instrument: null, share, mark);
            return share.Plan.Segments.Select(s => (s.Piece, s.Frames)).ToList();
        }
        finally { RenderFiles.TryDelete(() => Directory.Delete(settings, true)); }
    }

    /// <summary>
    /// A worker's pieces: the next is taken on just before the simulation reaches the end of the last
    /// one, so the frames of a piece are always ahead of the worker (pieces are handed out in order).
    /// </summary>
    sealed class Share(RenderChunk chunk, IPieceSource pieces)
    {
        public RenderChunk Chunk => chunk;
        public SegmentPlan Plan { get; } = new();
        // Taken on before the recording's length is known: the piece's frames are settled once it is.
        int? pending = chunk.TakesPieces ? pieces.Take() : null;
        bool endTold;

        public bool FirstPieceIsOurs => pending == 0 || Plan.Segments.FirstOrDefault()?.Piece == 0;

        /// <summary>Turns pending pieces into frame ranges and takes on the next one when the last is nearly drawn.</summary>
        public void Advance(long expectedFrames, long nextFrame)
        {
            if (!chunk.TakesPieces && !Plan.IsClosed) Plan.Close();
            while (!Plan.IsClosed)
            {
                if (pending is not { } piece)
                {
                    // (A piece past a short recording's end is empty: the next one is taken on at once.)
                    if (Plan.Last is { } last && last.Start < last.End && nextFrame < last.End - 2) return;
                    pending = pieces.Take();
                    if (pending == null) { Plan.Close(); return; }
                    continue;
                }
                var (start, end) = pieces.RangeOf(piece, expectedFrames);
                Plan.Add(piece, start, end, chunk.SegmentOf(piece));
                pending = null;
            }
        }

        /// <summary>The recording stopped after <paramref name="frames"/> frames: the sound's worker tells the plan.</summary>
        public void RecordingEnded(long frames)
        {
            if (chunk.TakesPieces || endTold) return;
            endTold = true;
            pieces.Ended(frames);
        }

        /// <summary>Whether the frame about to be drawn belongs to one of this worker's pieces (or the one before it).</summary>
        public bool Draws(long nextFrame) =>
            Plan.Segments.Any(s => nextFrame >= s.Start - 1 && nextFrame < s.End);

        /// <summary>Every piece is made and the sound is someone else's: the rest of the timeline is others' work.</summary>
        public bool Done => Plan.IsComplete && chunk.Audio == null;
    }

    static string? Record(RenderJob job, string work, string settings, string? logFolder, Action<RenderStatus>? progress, CancellationToken cancel,
        Action<World>? instrument, Share? share, Action<string>? mark = null)
    {
        // The song is decoded while the window opens and the screens before the recording run, instead of
        // holding up the frame that hands the theme over (a frame waits for its song to be decoded).
        // A worker takes the samples its parent decoded for the whole render (the parent shares none of a
        // song from the web; a worker decodes the song itself only if they do not come).
        if (share?.Chunk.Samples is { } samples) AudioClip.PrefetchFrom(job.Song, samples, SharedSongWait);
        else if (!WebAddress.IsHttp(job.Song)) AudioClip.Prefetch(job.Song);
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
        mark?.Invoke("player");
        using (app)
        {
            string? finished = null, failed = null, themeFailed = null;
            AnswerHostCalls(app.Bridge, path => finished = path);
            app.World.Log.LineWritten += line =>
            {
                if (line.Level != LogLevel.Error) return;
                if (line.Text.StartsWith(ExportFailedPrefix, StringComparison.Ordinal)) failed ??= line.Text[ExportFailedPrefix.Length..];
                // A theme that cannot be loaded never appears: the render says why at once instead of waiting it out.
                else if (UserData.SaysThemeNotLoaded(line.Text, job.Theme)) themeFailed ??= line.Text;
            };
            instrument?.Invoke(app.World);
            if (share != null) DrawOnlyTheShare(app.World, share, mark);
            app.Start();
            mark?.Invoke("scene");
            if (StackManager.Instance is { } state) state.VideoType = job.VideoType;

            app.Bridge.SendMessage("UserData", "SpritePathString", string.Join(UserData.ListSeparator, job.Photos));
            app.Bridge.SendMessage("UserData", "FromArrangeImages", string.Join(UserData.FieldSeparator, job.Photos[0], job.Song, job.Theme));
            // Until the theme shows, the render is cancelled, or the player says the theme cannot be shown.
            void WaitForTheme(string toDo)
            {
                if (!app.RunUntil(() => cancel.IsCancellationRequested || themeFailed != null || ThemeShown(job.Theme), ThemeTimeout))
                    throw new RenderException($"the theme \"{job.Theme}\" did not {toDo} within {ThemeTimeout.TotalSeconds:0} s (see the log)");
                if (themeFailed != null) throw new RenderException(themeFailed);
            }
            WaitForTheme("appear");
            mark?.Invoke("theme");
            // The theme toggle's own switch may show the theme once more a frame or two later (and read
            // its texts back again): the texts go in once the screen has settled.
            app.RunFrames(SettleFrames);
            WaitForTheme("settle");
            if (cancel.IsCancellationRequested) throw new RenderCancelledException();
            if (job.ChangesTexts) PutTexts(job);
            mark?.Invoke("settled");

            // The host's answer to the export request, as the desktop app gives it at once.
            app.Bridge.SendMessage("UserData", "SaveVideo", "");
            var wall = Stopwatch.StartNew();
            var sinceReport = Stopwatch.StartNew();
            long startFrame = -1;
            RenderStatus? lastStatus = null;
            bool recording = false;
            long lastFrame = 0;
            app.RunFastForward(() =>
            {
                if (cancel.IsCancellationRequested)
                {
                    RecordVideo.Instance?.CancelExport();
                    return false;
                }
                if (finished != null || failed != null || wall.Elapsed > ExportTimeout) return false;
                var nextFrame = NextFrame();
                if (!recording && nextFrame != null) { recording = true; mark?.Invoke("recording"); }
                if (share != null)
                {
                    if (ExpectedFrames() is { } expected && nextFrame is { } next) share.Advance(expected, next);
                    if (nextFrame is { } n) lastFrame = n;
                    else if (recording) share.RecordingEnded(lastFrame);
                    // Nothing more to draw, only its last files to finish: waited for, not run through frame by frame.
                    if (share.Plan.IsFinishing) share.Plan.WaitUntilComplete(FinishWait);
                    if (share.Done) return false;
                }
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
            if (share is { Done: true })
            {
                // The recording is let go (its segment stays: it is complete); the worker's part is done.
                RecordVideo.Instance?.CancelExport();
                app.RunFrames(1);
                return null;
            }
            if (finished == null) throw new RenderException($"the video was not finished within {ExportTimeout.TotalMinutes:0} minutes");
            // Done: the theme may have ended before its song, so the last line says all of it is made.
            if (progress != null && lastStatus is { } last) progress(last with { ExpectedFrames = Math.Max(last.Frames, 1), Frames = Math.Max(last.Frames, 1), SecondsLeft = 0 });
            return finished;
        }
    }

    /// <summary>The recording's expected length in frames, once it runs and its song's length is known.</summary>
    static long? ExpectedFrames()
    {
        var scene = RecordVideo.Instance;
        if (scene?.repCamera is not { IsRunning: true } || scene.ExpectedSeconds <= 0) return null;
        return (long)Math.Round(scene.ExpectedSeconds * ReplayCam.FrameRate);
    }

    /// <summary>The recording's next frame on its timeline (frames committed so far), while it runs.</summary>
    static long? NextFrame() =>
        RecordVideo.Instance?.repCamera is { IsRunning: true, videoRecordernew: { } file } ? file.Pipeline.TimelineFrames : null;

    /// <summary>
    /// A worker's encoder writes only its pieces, and its renderer draws only their frames: the rest of
    /// the simulation, the screens before the recording included, runs without pictures.
    /// </summary>
    static void DrawOnlyTheShare(World world, Share share, Action<string>? mark)
    {
        // Workers side by side already fill the cores: each encoder gets one thread, which keeps pace with a
        // worker's drawing (about 6 ms a frame) and spends 6 % less CPU than two (no frame threads to keep in step).
        var options = world.GetService<FfmpegOptions>() ?? new FfmpegOptions();
        world.SetService<IVideoEncoder>(new FfmpegSegmentEncoder(new FfmpegOptions
        {
            FfmpegPath = options.FfmpegPath, FfprobePath = options.FfprobePath, Preset = options.Preset, EncoderThreads = 1,
            AudioBitRate = options.AudioBitRate, AacCoder = options.AacCoder, FinishTimeout = options.FinishTimeout, ConstantQuantizer = options.ConstantQuantizer,
            YuvReadback = options.YuvReadback, X264Params = options.X264Params,
        }, share.Plan, share.Chunk.Audio));
        var renderer = world.GetService<RaylibRenderer>() ?? throw new RenderException("a render worker needs a window to draw in");
        bool drawn = false;
        renderer.SkipDrawing = () =>
        {
            var skip = Skip();
            if (!skip && !drawn) { drawn = true; mark?.Invoke("drawn"); }
            return skip;
        };

        bool Skip()
        {
            if (NextFrame() is not { } next) return true;
            // The recording's first frame is drawn in the frame it starts, before its length is known.
            if (share.Plan.Last == null) return !share.FirstPieceIsOurs;
            return !share.Draws(next);
        }
    }

    /// <summary>
    /// How long a worker waits at a time for its last segments' encoders before it looks at a cancel again
    /// (a failure ends the wait at once; x264 takes 35–85 ms to finish a segment).
    /// </summary>
    static readonly TimeSpan FinishWait = TimeSpan.FromMilliseconds(100);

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
}
