namespace Wishreel.Bench;

/// <summary>Memory figures of this process and of the programs it runs (ffmpeg), from /proc.</summary>
public static class ProcessMemory
{
    /// <summary>The peak resident size of this process (VmHWM), in MB.</summary>
    public static double PeakResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0]) / 1024.0;
        return double.NaN;
    }
}

/// <summary>
/// The largest peak resident size among our child processes (the ffmpeg runs), sampled from /proc
/// while they run. (getrusage's figure for children counts the parent's pages they had before exec.)
/// </summary>
public sealed class ChildMemorySampler : IDisposable
{
    readonly Thread thread;
    volatile bool stop;
    long peakKb;

    public ChildMemorySampler()
    {
        thread = new Thread(Sample) { IsBackground = true };
        thread.Start();
    }

    public double PeakMegabytes => Interlocked.Read(ref peakKb) / 1024.0;

    void Sample()
    {
        var me = Environment.ProcessId.ToString();
        while (!stop)
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                try
                {
                    var name = Path.GetFileName(dir);
                    if (!char.IsDigit(name[0])) continue;
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (fields[1] != me) continue; // fields: state, ppid, ...
                    foreach (var line in File.ReadLines(Path.Combine(dir, "status")))
                        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        {
                            var kb = long.Parse(line[6..].Trim().Split(' ')[0]);
                            if (kb > Interlocked.Read(ref peakKb)) Interlocked.Exchange(ref peakKb, kb);
                        }
                }
                catch (IOException) { } // the process ended while being read
                catch (UnauthorizedAccessException) { }
            }
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
    }
}

/// <summary>
/// The peak of the summed resident size of a process and everything it starts (render workers and
/// their ffmpeg runs), sampled from /proc while it runs; also the largest single process seen, and the
/// peak of the summed proportional size (each shared page — the libraries every worker maps — counted
/// once across the processes that share it, which is what the machine really spends).
/// </summary>
public sealed class ProcessTreeMemory : IDisposable
{
    readonly int root;
    readonly Thread thread;
    volatile bool stop;
    long peakSumKb, peakOneKb, peakPssKb;

    public ProcessTreeMemory(int root)
    {
        this.root = root;
        thread = new Thread(Sample) { IsBackground = true };
        thread.Start();
    }

    public double PeakSumMegabytes => Interlocked.Read(ref peakSumKb) / 1024.0;
    public double PeakProcessMegabytes => Interlocked.Read(ref peakOneKb) / 1024.0;
    public double PeakProportionalMegabytes => Interlocked.Read(ref peakPssKb) / 1024.0;

    void Sample()
    {
        while (!stop)
        {
            var parents = new Dictionary<int, int>();
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                }
                catch (IOException) { } // the process ended while being read
                catch (UnauthorizedAccessException) { }
            }
            var tree = new HashSet<int> { root };
            bool grew = true;
            while (grew)
            {
                grew = false;
                foreach (var (pid, parent) in parents)
                    if (tree.Contains(parent) && tree.Add(pid)) grew = true;
            }
            long sum = 0, pss = 0;
            foreach (var pid in tree)
            {
                try
                {
                    foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                        if (line.StartsWith("Pss:", StringComparison.Ordinal)) pss += long.Parse(line[4..].Trim().Split(' ')[0]);
                    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        {
                            var kb = long.Parse(line[6..].Trim().Split(' ')[0]);
                            sum += kb;
                            if (kb > Interlocked.Read(ref peakOneKb)) Interlocked.Exchange(ref peakOneKb, kb);
                        }
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            if (sum > Interlocked.Read(ref peakSumKb)) Interlocked.Exchange(ref peakSumKb, sum);
            if (pss > Interlocked.Read(ref peakPssKb)) Interlocked.Exchange(ref peakPssKb, pss);
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
    }
}
