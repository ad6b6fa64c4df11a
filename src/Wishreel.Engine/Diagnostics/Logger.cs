namespace Wishreel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time);

/// <summary>
/// The debug log. Thread-safe: worker threads may write to it. Sinks (console, rotating file,
/// the stdio host, tests) subscribe to <see cref="LineWritten"/>; the last lines are kept for
/// look-ups such as "has this line been written".
/// </summary>
public sealed class Logger
{
    const int Kept = 2000;
    readonly object gate = new();
    readonly Queue<LogLine> recent = new();
    long count;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Number of lines written so far; lets a caller look only at lines after a point.</summary>
    public long Count { get { lock (gate) return count; } }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, DateTime.Now);
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > Kept) recent.Dequeue();
            count++;
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Recent { get { lock (gate) return recent.ToArray(); } }

    /// <summary>Lines written after the first <paramref name="skip"/> lines (as far as they are still kept).</summary>
    public IReadOnlyList<LogLine> Since(long skip)
    {
        lock (gate)
        {
            long first = count - recent.Count;
            return recent.Skip((int)Math.Max(0, skip - first)).ToArray();
        }
    }

    public bool Contains(string text) => Recent.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}

/// <summary>The debug log of the running engine (or of the process when none runs).</summary>
public static class Debug
{
    /// <summary>The log used when no engine is current (start-up, worker threads of a closed engine).</summary>
    public static Logger ProcessLog { get; } = new();

    static Logger Current => World.Current?.Log ?? ProcessLog;

    public static void Log(string text) => Current.Write(LogLevel.Info, text);
    public static void LogWarning(string text) => Current.Write(LogLevel.Warning, text);
    public static void LogError(string text) => Current.Write(LogLevel.Error, text);
    public static void LogException(Exception e) => Current.Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}");
}
