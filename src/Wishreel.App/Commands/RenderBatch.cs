using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Wishreel.Content.Themes;
using Wishreel.Host.Render;

namespace Wishreel.App;

/// <summary>
/// <c>wishreel render --batch jobs.jsonl</c>: each line is one job, made by a render process of its own
/// (a process has one window and one GL context), at most <c>--jobs</c> at a time. A malformed line
/// fails with its line number and the others go on; Ctrl-C or SIGTERM stops every job and leaves
/// nothing half-written.
/// </summary>
public static class RenderBatch
{
    public static int Run(string file, int parallel, int workers, ProgressStyle style, BuiltinThemes themes)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"wishreel render: the batch file '{file}' cannot be read: {e.Message}");
            return Commands.RenderBadArguments;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var jobs = new List<(int line, string json)>();
        int failed = 0;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i])) continue;
            try
            {
                // Checked here so that a bad line is reported at once with its number; the job itself runs in its own process.
                var request = RenderRequest.FromJsonLine(lines[i]);
                if (request.Output == null) throw new ArgumentException("a batch job needs its own \"output\"");
                var resolved = request.Resolve(themes, folder);
                if (!taken.Add(resolved.Output)) throw new ArgumentException($"another job of the batch writes '{request.Output}' too");
                jobs.Add((i + 1, JobLine(resolved)));
            }
            catch (ArgumentException e)
            {
                failed++;
                Console.Error.WriteLine($"wishreel render: line {i + 1}: {e.Message}");
            }
        }

        int total = jobs.Count + failed;
        using var cancel = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; cancel.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; cancel.Cancel(); });
        int done = 0;
        var gate = new object();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            if (cancel.IsCancellationRequested) return;
            var (code, message) = RunChild(job.json, workers, cancel.Token);
            lock (gate)
            {
                if (code == Commands.RenderDone) { done++; Console.Out.WriteLine(message); }
                else if (code != Commands.RenderCancelled) { failed++; Console.Error.WriteLine($"wishreel render: line {job.line}: {message}"); }
                if (style != ProgressStyle.None) Console.Error.WriteLine($"wishreel render: {done + failed} of {total} jobs ended ({done} made)");
            }
        });
        if (cancel.IsCancellationRequested)
        {
            Console.Error.WriteLine("wishreel render: the batch was cancelled; unfinished jobs wrote nothing");
            return Commands.RenderCancelled;
        }
        return failed == 0 ? Commands.RenderDone : Commands.RenderFailed;
    }

    /// <summary>A checked job as one line for a child render; its paths are absolute, so the child need not run in the batch file's folder.</summary>
    public static string JobLine(RenderJob job) => JsonSerializer.Serialize(new JobLine(job.Theme, job.Photos, job.Song, job.Output, job.Gif,
        job.ChangesTexts ? new JobTexts(job.Name, job.Date, job.Month, job.Messages) : null), RenderLineJson.Default.JobLine);

    /// <summary>This program run again with <paramref name="arguments"/> (through dotnet when it runs as an assembly).</summary>
    public static ProcessStartInfo Self(params string[] arguments)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        start.FileName = self;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(RenderBatch).Assembly.Location);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    static (int code, string message) RunChild(string json, int workers, CancellationToken cancel)
    {
        var start = Self("render", "--job", json, "--progress", "none", "--workers", $"{workers}");
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        while (!child.WaitForExit(100))
        {
            if (!cancel.IsCancellationRequested) continue;
            // The child cancels cleanly on SIGTERM: its recorder removes what it started.
            Signals.Terminate(child.Id);
            if (!child.WaitForExit(5000)) child.Kill(entireProcessTree: true);
            child.WaitForExit();
            return (Commands.RenderCancelled, "cancelled");
        }
        var lastError = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? $"the render ended with code {child.ExitCode}";
        return child.ExitCode == Commands.RenderDone ? (child.ExitCode, output.Result.Trim()) : (child.ExitCode, lastError.Replace("wishreel render: ", ""));
    }
}
