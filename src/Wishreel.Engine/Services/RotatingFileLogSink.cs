using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// Writes log lines to "wishreel.log" in a folder (by default the user's state folder), starting a
/// new file when the current one would pass <see cref="MaxBytes"/>: the current file becomes
/// "wishreel.1.log", the one before "wishreel.2.log", and so on up to <see cref="MaxFiles"/> files in all.
/// Thread-safe. If the folder cannot be written, the sink reports that once on the log and stops.
/// </summary>
public sealed class RotatingFileLogSink : IDisposable
{
    readonly Logger log;
    readonly object gate = new();
    FileStream? stream;
    bool failed, disposed;

    public string Folder { get; }
    public string BaseName { get; }
    public long MaxBytes { get; }
    public int MaxFiles { get; }

    /// <summary>The file being written now.</summary>
    public string CurrentFile => FileAt(0);

    public RotatingFileLogSink(Logger log, string? folder = null, long maxBytes = 1_000_000, int maxFiles = 5, string baseName = "wishreel")
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "a log file must hold at least 1 KiB");
        if (maxFiles < 1) throw new ArgumentOutOfRangeException(nameof(maxFiles), "at least one log file is kept");
        this.log = log;
        Folder = folder ?? UserFolders.Logs();
        BaseName = baseName;
        MaxBytes = maxBytes;
        MaxFiles = maxFiles;
        log.LineWritten += Write;
    }

    /// <summary>The file <paramref name="age"/> rotations old (0 is the current one).</summary>
    public string FileAt(int age) => Path.Combine(Folder, age == 0 ? $"{BaseName}.log" : $"{BaseName}.{age}.log");

    void Write(LogLine line)
    {
        string? problem = null;
        lock (gate)
        {
            if (failed || disposed) return;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(LogLineFormat.Format(line) + "\n");
                stream ??= Open();
                if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes) Rotate();
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                failed = true;
                stream?.Dispose();
                stream = null;
                problem = $"The log file in '{Folder}' cannot be written ({e.Message}); file logging is off";
            }
        }
        // Reported outside the lock and after switching off, so the report does not come back here.
        if (problem != null) log.Write(LogLevel.Error, problem);
    }

    FileStream Open()
    {
        Directory.CreateDirectory(Folder);
        var s = new FileStream(CurrentFile, FileMode.Append, FileAccess.Write, FileShare.Read);
        return s;
    }

    void Rotate()
    {
        stream!.Dispose();
        stream = null;
        var oldest = FileAt(MaxFiles - 1);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int age = MaxFiles - 2; age >= 0; age--)
            if (File.Exists(FileAt(age))) File.Move(FileAt(age), FileAt(age + 1));
        stream = Open();
    }

    public void Dispose()
    {
        log.LineWritten -= Write;
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }
}
