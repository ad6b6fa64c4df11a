using System.Diagnostics;

namespace Wishreel.Bench;

/// <summary>A benchmark run by name with ./bench.sh NAME.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchReport report);
}

/// <summary>Prints "name: value unit (target ...)" lines.</summary>
public sealed class BenchReport(TextWriter output)
{
    public void Figure(string name, double value, string unit, string? target = null) =>
        output.WriteLine(target == null ? $"{name}: {value:0.###} {unit}" : $"{name}: {value:0.###} {unit} (target {target})");

    /// <summary>The median of <paramref name="runs"/> timings of <paramref name="body"/>, in milliseconds.</summary>
    public static double MedianMilliseconds(int runs, Action body)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
