using Wishreel.Engine;
using Wishreel.Fuzz;

namespace Wishreel.Bench;

/// <summary>
/// The long fuzz run: every entry point that takes outside input gets its real inputs and then
/// mutated ones (10,000 cases each unless told otherwise: ./bench.sh fuzz [CASES] [TARGET...]), from
/// the suite's fixed seed. Prints per entry point the cases tried, inputs taken, clean errors,
/// crashes, hangs, cases of known faults mended elsewhere, and the peak memory of the process
/// against the player's bound. Inputs that crashed or hung are saved under .build/fuzz-failures.
/// </summary>
public sealed class FuzzBenchmark : IBenchmark
{
    /// <summary>The memory the player may take when fed hostile input (docs/limits.md).</summary>
    public const double MemoryBoundMegabytes = 1024;
    const int DefaultCases = 10_000;

    public string Name => "fuzz";
    public string Description => "random and mutated input to every entry point: crashes, hangs, peak memory (./bench.sh fuzz [CASES] [TARGET...])";

    public void Run(BenchReport report)
    {
        var args = Environment.GetCommandLineArgs().Skip(2).ToArray(); // the program, then "fuzz"
        int cases = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : DefaultCases;
        var names = args.SkipWhile(a => int.TryParse(a, out _)).ToArray();
        foreach (var unknown in names.Where(t => !FuzzTargets.All.ContainsKey(t)))
            throw new ArgumentException($"no fuzz target '{unknown}' (known: {string.Join(", ", FuzzTargets.All.Keys)})");
        var chosen = names.Length > 0 ? names : FuzzTargets.All.Keys.ToArray();
        var saved = Path.Combine(ContentRoot.Require(), "..", ".build", "fuzz-failures");

        Console.WriteLine($"fuzz: {cases} cases per entry point, seed {FuzzTargets.Seed}, memory bound {MemoryBoundMegabytes:0} MB");
        double overallPeak = 0;
        int failures = 0;
        foreach (var name in chosen)
        {
            ResetPeakMemory();
            var lastShown = DateTime.UtcNow;
            var result = FuzzRun.Run(FuzzTargets.All[name], cases, FuzzTargets.Seed, KnownFaults.All, saved, r =>
            {
                if (DateTime.UtcNow - lastShown < TimeSpan.FromSeconds(30)) return;
                lastShown = DateTime.UtcNow;
                Console.Error.WriteLine($"  ... {r.Target}: {r.Tried} cases");
            });
            var peak = ProcessMemory.PeakResidentMegabytes();
            overallPeak = Math.Max(overallPeak, peak);
            failures += result.Crashes.Count + result.Hangs.Count;

            report.Figure($"fuzz {name} cases", result.Tried, "cases", $">= {DefaultCases}");
            report.Figure($"fuzz {name} taken", result.Taken, "cases");
            report.Figure($"fuzz {name} clean errors", result.CleanErrors, "cases");
            report.Figure($"fuzz {name} crashes", result.Crashes.Count, "cases", "0");
            report.Figure($"fuzz {name} hangs", result.Hangs.Count, "cases", "0");
            if (result.Known.Count + result.Avoided > 0)
                report.Figure($"fuzz {name} known faults (mended elsewhere)", result.Known.Count + result.Avoided, "cases");
            report.Figure($"fuzz {name} peak memory", peak, "MB", $"< {MemoryBoundMegabytes:0}");
            report.Figure($"fuzz {name} time", result.Elapsed.TotalSeconds, "s");
            foreach (var kind in result.TopErrorKinds(3)) Console.WriteLine($"  clean error {kind}");
            foreach (var f in result.Crashes.Concat(result.Hangs).Concat(result.Known).Take(10)) Console.WriteLine("  " + f.ToString().Replace("\n", "\n  "));
        }
        report.Figure("fuzz peak memory", overallPeak, "MB", $"< {MemoryBoundMegabytes:0}");
        report.Figure("fuzz crashes and hangs", failures, "cases", "0");
        if (failures > 0 || overallPeak >= MemoryBoundMegabytes) Environment.ExitCode = 1;
    }

    /// <summary>Starts the peak resident size (VmHWM) over, so each entry point's figure is its own.</summary>
    static void ResetPeakMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (IOException) { } // without it the figure is the peak since the process started, an upper bound
        catch (UnauthorizedAccessException) { }
    }
}
