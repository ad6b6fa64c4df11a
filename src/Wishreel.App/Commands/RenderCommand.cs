/*
 * Makes greeting videos from the command line, in one of three roles chosen by the options. With
 * --batch it hands the file to RenderBatch, which runs this command again for each job; with
 * --chunk it is a worker that makes a share of one video for its parent; otherwise it makes one
 * video, alone or by starting such workers. The last two roles resolve a RenderRequest into a
 * RenderJob first and then run inside Cancellable, which maps signals, progress and exceptions to
 * output and exit codes. Standard output is for results and worker messages, standard error for
 * progress and errors.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Wishreel.Content.Themes;
using Wishreel.Host.Render;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary>Exit codes of <c>wishreel render</c>.</summary>
    public const int RenderDone = 0, RenderFailed = 1, RenderBadArguments = 2, RenderCancelled = 130;

    /// <summary>
    /// <c>wishreel render --theme NAME [...]</c>: a greeting video from the command line, made as the app's
    /// Export makes it, with progress on standard error; <c>--batch jobs.jsonl</c> makes many side by side.
    /// </summary>
    static Command Render()
    {
        var theme = new Option<string?>("--theme") { Description = "The theme (any case); an unknown name lists the themes" };
        var photos = new Option<string?>("--photos") { Description = "Photo files, separated by commas (default: the theme's sample photos)" };
        var song = new Option<string?>("--song") { Description = "The song: a file or an http(s) address (default: the theme's own song)" };
        var texts = new Option<string?>("--texts") { Description = "A JSON file: {\"name\", \"date\", \"month\", \"messages\": [...]}, each optional" };
        var name = new Option<string?>("--name") { Description = "The name shown in the theme" };
        var date = new Option<string?>("--date") { Description = "The day shown (e.g. 24)" };
        var month = new Option<string?>("--month") { Description = "The month shown (e.g. December)" };
        var message = new Option<string[]>("--message") { Description = "A message after the name; repeat for more", AllowMultipleArgumentsPerToken = false };
        var output = new Option<string?>("--output", "-o") { Description = "The file to write (default: \"<Theme> <date time>.mp4\" here, never over another file)" };
        var gif = new Option<bool>("--gif") { Description = "Write a looping GIF (no sound) instead of an MP4" };
        var batch = new Option<string?>("--batch") { Description = "A file of jobs, one JSON object per line, each with its own \"output\"" };
        // One job for every eight cores, and at least one: 16 cores give 2, while 4 cores give 4 /
        // 8 = 0, raised to 1.
        var jobs = new Option<int>("--jobs") { Description = "Jobs of a batch made side by side", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount / 8) };
        var progress = new Option<string?>("--progress") { Description = "bar (default on a terminal), json (one object per update on standard error) or none" };
        // A wrong word is refused while parsing, so the fallback arm of the switch below is
        // reached only when the option is left out.
        progress.AcceptOnlyFromAmong("bar", "json", "none");
        var workers = new Option<int?>("--workers") { Description = "Processes that make one video side by side, each a share of its timeline (default: two thirds of the cores; 1 makes it in one process)" };
        // RenderBatch passes a job it has already checked, with absolute paths, as this one
        // argument. The workers of a single video get their job the same way.
        var job = new Option<string?>("--job") { Description = "One batch line (used by --batch for each job)", Hidden = true };
        var chunk = new Option<string?>("--chunk") { Description = "One worker's share of a video (used by the render for each worker)", Hidden = true };
        var times = new Option<string?>("--start-times") { Description = "Write when the parent and each worker reached each step of their start, as JSON (for benchmarks)", Hidden = true };
        var command = new Command("render", "Make a greeting video from the command line, as Export does") { theme, photos, song, texts, name, date, month, message, output, gif, batch, jobs, workers, progress, job, chunk, times };
        command.SetAction(parse =>
        {
            // Without --progress, the bar is drawn only if standard error is a terminal;
            // redirected to a file or pipe, it stays quiet.
            var style = parse.GetValue(progress) switch
            {
                "bar" => ProgressStyle.Bar,
                "json" => ProgressStyle.Json,
                "none" => ProgressStyle.None,
                _ => Console.IsErrorRedirected ? ProgressStyle.None : ProgressStyle.Bar,
            };
            var themes = BuiltinThemes.Read(Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin"));
            // A missing --workers is null, which matches neither bound, so it passes and gets a
            // default later. 0 and 65 are refused.
            if (parse.GetValue(workers) is < 1 or > 64)
            {
                Console.Error.WriteLine("wishreel render: --workers must be between 1 and 64");
                return RenderBadArguments;
            }
            // A batch is settled here, before any single-video option such as --theme or --output
            // is read.
            if (parse.GetValue(batch) is { } batchFile)
            {
                // Unlike --workers, an odd job count is not refused but moved into range: 0
                // becomes 1 and 100 becomes 64.
                var parallel = Math.Clamp(parse.GetValue(jobs), 1, 64);
                // Jobs side by side share the cores: each splits its video among fewer workers.
                var each = parse.GetValue(workers) ?? Math.Max(1, ChunkedRender.DefaultWorkers(Environment.ProcessorCount) / parallel);
                // A given --workers counts for each job and is not divided. Only the default is
                // shared out: if it were 10 with 4 jobs side by side, each job would get 10 / 4 =
                // 2 workers.
                return RenderBatch.Run(batchFile, parallel, each, style, themes);
            }
            RenderRequest request;
            try
            {
                // With --job the line alone describes the video, and the options for theme,
                // photos, texts and output are not read.
                request = parse.GetValue(job) is { } line ? RenderRequest.FromJsonLine(line) : new RenderRequest
                {
                    Theme = parse.GetValue(theme),
                    Photos = parse.GetValue(photos)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                    Song = parse.GetValue(song), TextsFile = parse.GetValue(texts),
                    Name = parse.GetValue(name), Date = parse.GetValue(date), Month = parse.GetValue(month),
                    Messages = parse.GetValue(message) ?? Array.Empty<string>(),
                    Output = parse.GetValue(output), Gif = parse.GetValue(gif),
                };
                // Workers and batch children come through here too, so the output is checked again
                // in each process. A parent must not create the final file before its workers have
                // resolved their job, or they would refuse it as existing.
                var resolved = request.Resolve(themes, Environment.CurrentDirectory);
                // Must stay ahead of RenderOne: a worker that fell through would start a whole
                // render of its own instead of making its share.
                if (parse.GetValue(chunk) is { } share) return RenderShare(resolved, RenderShares.Parse(share), style);
                return RenderOne(resolved, parse.GetValue(workers) ?? ChunkedRender.DefaultWorkers(Environment.ProcessorCount), style, parse.GetValue(times));
            }
            catch (ArgumentException e)
            {
                // Cancellable lets an ArgumentException through, so one thrown during rendering
                // also ends here with the code for bad arguments.
                Console.Error.WriteLine($"wishreel render: {e.Message}");
                return RenderBadArguments;
            }
        });
        return command;
    }

    /// <summary>
    /// With one worker the video is made in this process, which writes the log. With more,
    /// ChunkedRender gets a callback that describes the process to start for a share. Start times
    /// are written only in that case, as a single process has no workers to time.
    /// </summary>
    static int RenderOne(RenderJob job, int workers, ProgressStyle style, string? timesFile) => Cancellable(job, style, (progress, cancel) => workers <= 1
        ? VideoRender.Run(job, progress, cancel, Wishreel.Engine.UserFolders.Logs())
        : ChunkedRender.Run(job, workers, share => RenderWorker(job, share), progress, cancel,
            timesFile == null ? null : t => File.WriteAllText(timesFile, t.ToJson())));

    /// <summary>One worker of a video made side by side: this program run on the job's one share, reporting in JSON.</summary>
    static System.Diagnostics.ProcessStartInfo RenderWorker(RenderJob job, RenderChunk share) =>
        RenderBatch.Self("render", "--job", RenderBatch.JobLine(job), "--chunk", RenderShares.Line(share), "--progress", "json");

    /// <summary>
    /// One worker's share: it asks its parent for pieces (<see cref="ParentPieces"/>) and ends with each
    /// piece's frames ("made PIECE FRAMES") and "through".
    /// </summary>
    static int RenderShare(RenderJob job, RenderChunk share, ProgressStyle style) => Cancellable(job, style, (progress, cancel) =>
    {
        // Flushed line by line, because the parent reads this output while the worker runs and a
        // buffered mark would reach it late.
        void Mark(string name, long at)
        {
            Console.Out.WriteLine($"mark {name} {at}");
            Console.Out.Flush();
        }
        // The marks for the runtime's own start were reached before this method ran, so they are
        // sent with their recorded times; later marks take the time of sending.
        foreach (var (name, at) in StartMarks.Runtime()) Mark(name, at);
        Mark("resolved", StartMarks.Now());
        // Workers write no log: their parent reports what went wrong, and several writers would garble one file.
        var made = VideoRender.RunChunk(job, share, new ParentPieces(Console.Out, Console.In), progress, cancel, logFolder: null, mark: name => Mark(name, StartMarks.Now()));
        // When each worker is through says how evenly the render's last pieces ended (benchmarks read it).
        Mark("done", StartMarks.Now());
        // "through" last: the parent joins the segments without waiting for this process to end.
        return string.Join(Environment.NewLine, made.Select(m => $"made {m.Piece} {m.Frames}").Append("through"));
    });

    /// <summary>
    /// Runs a render with signals and progress attached and turns its end into an exit code. The
    /// render returns the text to print on standard output, which for a worker is its closing
    /// "made" and "through" lines. Only the two render exceptions are translated here; others go on
    /// to the caller.
    /// </summary>
    static int Cancellable(RenderJob job, ProgressStyle style, Func<Action<RenderStatus>, CancellationToken, string> render)
    {
        // Declared before the two registrations so that it is disposed after them, and their
        // handlers do not outlive the source they cancel.
        using var cancel = new CancellationTokenSource();
        // Setting c.Cancel stops the default handling, which would end the process at once. The
        // render sees the token instead and can unwind, removing what it began. A worker whose
        // parent has gone sends itself SIGTERM and takes this same path.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; cancel.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; cancel.Cancel(); });
        var bar = new RenderProgress(Console.Error, style, job.Theme);
        try
        {
            var result = render(bar.Report, cancel.Token);
            // The bar is finished before anything else is printed, here and in both handlers, so
            // that the text does not land in the middle of it.
            bar.Finish();
            Console.Out.WriteLine(result);
            return RenderDone;
        }
        catch (RenderCancelledException e)
        {
            bar.Finish();
            Console.Error.WriteLine($"wishreel render: {e.Message}");
            return RenderCancelled;
        }
        catch (RenderException e)
        {
            bar.Finish();
            Console.Error.WriteLine($"wishreel render: {e.Message}");
            return RenderFailed;
        }
    }
}
