using System.Collections.Concurrent;
using System.Diagnostics;

namespace Wishreel.Fuzz;

/// <summary>A case that crashed or hung: the input, and where it was saved.</summary>
public sealed record FuzzFailure(string Kind, int Case, byte[] Input, string What, string? SavedPath, int? KnownFault = null)
{
    public override string ToString()
    {
        var known = KnownFault is { } f ? $" (known fault {f})" : "";
        var shown = Input.Length <= 2048 ? $"base64 {Convert.ToBase64String(Input)}" : $"{Input.Length} bytes";
        return $"{Kind}{known} in case {Case}: {What}\n    input: {shown}{(SavedPath != null ? $"\n    saved: {SavedPath}" : "")}";
    }
}

public sealed class FuzzResult(string target)
{
    public string Target { get; } = target;
    public int Tried { get; set; }
    public int Taken { get; set; }
    public int CleanErrors { get; set; }
    /// <summary>Inputs of a known fault that would take the process down, not run.</summary>
    public int Avoided { get; set; }
    public List<FuzzFailure> Crashes { get; } = new();
    public List<FuzzFailure> Hangs { get; } = new();
    /// <summary>Crashes and hangs of known faults.</summary>
    public List<FuzzFailure> Known { get; } = new();
    public TimeSpan Elapsed { get; set; }
    /// <summary>The clean errors by kind (the message with its numbers and quoted parts taken out), to see which checks the cases reach.</summary>
    public Dictionary<string, int> ErrorKinds { get; } = new(StringComparer.Ordinal);

    public void CountError(string message)
    {
        CleanErrors++;
        var kind = System.Text.RegularExpressions.Regex.Replace(message, @"'[^']*'|""[^""]*""|\d+", "#");
        kind = kind.Length > 90 ? kind[..90] : kind;
        ErrorKinds[kind] = ErrorKinds.GetValueOrDefault(kind) + 1;
    }

    public IEnumerable<string> TopErrorKinds(int n) =>
        ErrorKinds.OrderByDescending(k => k.Value).Take(n).Select(k => $"{k.Value,6} x {k.Key}");

    public string Summary() =>
        $"{Target}: {Tried} cases, {Taken} taken, {CleanErrors} clean errors, {Crashes.Count} crashes, {Hangs.Count} hangs"
        + (Known.Count + Avoided > 0 ? $", {Known.Count + Avoided} of known faults" : "") + $" ({Elapsed.TotalSeconds:0.0} s)";
}

/// <summary>
/// Runs a target over a fixed number of cases from a fixed seed: first its seeds as they are, then
/// mutated ones. Each case runs on the target's own thread with a time limit; a case past it is a
/// hang, and the thread (with its target) is abandoned for a fresh one.
/// </summary>
public static class FuzzRun
{
    public static FuzzResult Run(Func<FuzzTarget> make, int cases, int seed, IReadOnlyList<KnownFault> known, string? saveFolder = null, Action<FuzzResult>? progress = null)
    {
        var worker = new CaseWorker(make);
        var result = new FuzzResult(worker.Target.Name);
        var mine = known.Where(k => k.Target == result.Target).ToArray();
        var mutator = new Mutator(new Random(seed), worker.Target.Seeds, worker.Target.Tokens, worker.Target.Textual);
        var seeds = worker.Target.Seeds;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < cases; i++)
            {
                var input = i < seeds.Count ? seeds[i] : mutator.Next();
                result.Tried++;
                if (mine.FirstOrDefault(k => k.Avoid?.Invoke(input) == true) != null) { result.Avoided++; continue; }
                var outcome = worker.Run(input, worker.Target.TimeLimit);
                switch (outcome.Kind)
                {
                    case CaseKind.Taken: result.Taken++; break;
                    case CaseKind.CleanError: result.CountError(outcome.What); break;
                    default:
                    {
                        var kind = outcome.Kind == CaseKind.Hang ? "hang" : "crash";
                        var fault = mine.FirstOrDefault(k => k.Matches?.Invoke(outcome.What) == true);
                        var saved = fault == null ? Save(saveFolder, result.Target, i, input) : null;
                        var failure = new FuzzFailure(kind, i, input, outcome.What, saved, fault?.Fault);
                        (fault != null ? result.Known : outcome.Kind == CaseKind.Hang ? result.Hangs : result.Crashes).Add(failure);
                        if (outcome.Kind == CaseKind.Hang) worker = new CaseWorker(make);
                        else worker.Renew(); // a crash may leave the target half-way: start the next case afresh
                        break;
                    }
                }
                progress?.Invoke(result);
            }
        }
        finally
        {
            worker.Dispose();
            result.Elapsed = clock.Elapsed;
        }
        return result;
    }

    static string? Save(string? folder, string target, int index, byte[] input)
    {
        if (folder == null) return null;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{target}-case{index}.bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    enum CaseKind { Taken, CleanError, Crash, Hang }

    readonly record struct CaseOutcome(CaseKind Kind, string What);

    /// <summary>A thread that owns one target and runs its cases.</summary>
    sealed class CaseWorker : IDisposable
    {
        readonly BlockingCollection<Action> jobs = new();
        readonly Func<FuzzTarget> make;
        FuzzTarget? target;

        public CaseWorker(Func<FuzzTarget> make)
        {
            this.make = make;
            var ready = new TaskCompletionSource();
            var thread = new Thread(() =>
            {
                try { target = make(); ready.SetResult(); }
                catch (Exception e) { ready.SetException(e); return; }
                foreach (var job in jobs.GetConsumingEnumerable()) job();
                target?.Dispose();
            }) { IsBackground = true, Name = "fuzz case worker" };
            thread.Start();
            ready.Task.GetAwaiter().GetResult();
        }

        public FuzzTarget Target => target!;

        public CaseOutcome Run(byte[] input, TimeSpan limit)
        {
            var done = new TaskCompletionSource<CaseOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
            jobs.Add(() =>
            {
                try
                {
                    var error = target!.Run(input);
                    done.SetResult(error == null ? new(CaseKind.Taken, "") : new(CaseKind.CleanError, error));
                }
                catch (Exception e) { done.SetResult(new(CaseKind.Crash, e is FuzzCrash ? e.Message : $"{e.GetType().Name}: {e.Message}\n{Top(e)}")); }
            });
            if (done.Task.Wait(limit)) return done.Task.Result;
            jobs.CompleteAdding(); // the thread is stuck in the case; it and its target are left behind
            return new(CaseKind.Hang, $"no answer within {limit.TotalSeconds:0.#} s");
        }

        /// <summary>A fresh target on the same thread.</summary>
        public void Renew()
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            jobs.Add(() =>
            {
                try { target?.Dispose(); } catch (Exception) { /* a target broken by its crash may not close cleanly */ }
                try { target = make(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            });
            done.Task.GetAwaiter().GetResult();
        }

        static string Top(Exception e) =>
            string.Join("\n", (e.StackTrace ?? "").Split('\n').Take(6).Select(l => "      " + l.Trim()));

        public void Dispose()
        {
            if (!jobs.IsAddingCompleted) jobs.CompleteAdding();
        }
    }
}
