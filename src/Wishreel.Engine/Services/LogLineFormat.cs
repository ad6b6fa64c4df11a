using System.Globalization;

namespace Wishreel.Engine;

/// <summary>The one-line text form that log sinks write: local time, level, text.</summary>
public static class LogLineFormat
{
    public static string Format(LogLine line)
    {
        var level = line.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        // Lines of a multi-line text are indented so every record still starts with its time.
        var text = line.Text.Contains('\n') ? line.Text.Replace("\r\n", "\n").Replace("\n", "\n    ") : line.Text;
        return $"{line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {text}";
    }
}
