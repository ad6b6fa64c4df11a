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
