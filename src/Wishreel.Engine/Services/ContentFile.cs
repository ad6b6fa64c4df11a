using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// Reads a file named from outside (a photo, a song, a settings file, a template, a bundle) as content.
/// Only a regular file is opened: opening a pipe blocks until something writes to it, and a device or
/// a file that keeps growing never ends, so either would hang whoever reads it — on the main thread a
/// frozen window, on a worker a frame loop waiting for it. Linux reports no size for pipes and devices
/// (nor for an empty file), so a file that gives no size is refused before it is opened; and the size
/// is bounded before anything is read, and again while reading, in case the file grows meanwhile.
/// </summary>
public static class ContentFile
{
    /// <summary>Null when <paramref name="path"/> names a regular file of 1 to <paramref name="maxBytes"/> bytes (links followed), else why not.</summary>
    public static string? Check(string path, long maxBytes) => Check(path, maxBytes, out _);

    /// <summary>Throws a <see cref="ContentFileException"/> naming the file and what is wrong, unless it can be read as content.</summary>
    public static void RequireRegularFile(string path, long maxBytes)
    {
        if (Check(path, maxBytes, out _) is { } why) throw new ContentFileException(path, why);
    }

    /// <summary>Opens a checked regular file for reading (see <see cref="RequireRegularFile"/>).</summary>
    public static FileStream OpenRegular(string path, long maxBytes, int bufferSize = 4096)
    {
        RequireRegularFile(path, maxBytes);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
    }

    /// <summary>The bytes of a checked regular file; refused when it grows past <paramref name="maxBytes"/> while it is read.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var s = OpenRegular(path, maxBytes);
        var buffer = new MemoryStream((int)Math.Min(s.Length, 1 << 24));
        var chunk = new byte[81920];
        while (true)
        {
            int n = s.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new ContentFileException(path, $"grew past {Bytes(maxBytes)} while it was read");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The text (UTF-8, a byte order mark honoured) of a checked regular file.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static string? Check(string path, long maxBytes, out long length)
    {
        length = 0;
        // Names a file system cannot hold are refused here, not thrown from deep inside a read.
        if (string.IsNullOrWhiteSpace(path)) return "is an empty name, not a file";
        if (path.IndexOf('\0') >= 0) return "has a NUL character in its name, which no file can have";
        FileSystemInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"is not a usable file name ({e.Message})"; }
        try
        {
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists && !Directory.Exists(target.FullName)) return "is a link to nothing";
                info = target;
            }
        }
        catch (IOException e) { return $"is a link that cannot be followed ({e.Message})"; }
        catch (UnauthorizedAccessException e) { return $"is a link that cannot be followed ({e.Message})"; }
        if (Directory.Exists(info.FullName)) return "is a folder, not a file";
        var file = new FileInfo(info.FullName);
        if (!file.Exists) return "does not exist";
        length = file.Length;
        if (length == 0) return "gives no size: it is empty, or a pipe or device rather than a regular file";
        if (length > maxBytes) return $"is {Bytes(length)}, more than the {Bytes(maxBytes)} it may have";
        return null;
    }

    /// <summary>A size as people read it ("12 MB", "300 bytes").</summary>
    internal static string Bytes(long n) =>
        n >= 1 << 20 && n % (1 << 20) == 0 ? $"{n >> 20} MB"
        : n >= 1 << 20 ? $"{n / (double)(1 << 20):0.#} MB"
        : n >= 1 << 10 && n % (1 << 10) == 0 ? $"{n >> 10} KB"
        : $"{n} bytes";
}

/// <summary>A file that is not read as content: missing, a folder, a pipe or device, empty, or too large. Its message names the file.</summary>
public sealed class ContentFileException(string path, string reason)
    : IOException($"'{path}' {reason}")
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
}
