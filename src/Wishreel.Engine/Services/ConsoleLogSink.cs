namespace Wishreel.Engine;

/// <summary>
/// Writes log lines to a console stream — standard error unless told otherwise, so that standard
/// output stays clean for hosts that speak a protocol on it. Dispose to detach.
/// </summary>
public sealed class ConsoleLogSink : IDisposable
{
    readonly Logger log;
    readonly TextWriter writer;
    readonly object gate = new();

    public LogLevel Minimum { get; set; }

    public ConsoleLogSink(Logger log, TextWriter? writer = null, LogLevel minimum = LogLevel.Info)
    {
        this.log = log;
        this.writer = writer ?? Console.Error;
        Minimum = minimum;
        log.LineWritten += Write;
    }

    void Write(LogLine line)
    {
        if (line.Level < Minimum) return;
        lock (gate)
        {
            try
            {
                writer.WriteLine(LogLineFormat.Format(line));
                writer.Flush();
            }
            catch (IOException) { } // a closed console must not break the code that logged
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose() => log.LineWritten -= Write;
}
