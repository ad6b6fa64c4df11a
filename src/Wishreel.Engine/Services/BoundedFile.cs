namespace Wishreel.Engine;

/// <summary>A file that is refused as content: missing, a folder, not a regular file, or over its size limit.</summary>
public sealed class BoundedFileException(string message) : IOException(message);

/// <summary>
/// Reads files named from outside (a person's photos, files a host hands over) only when they are
/// regular files within a size limit, and never reads more than that limit. A pipe, a device or a
/// file that never ends would otherwise block the reader or fill memory: such files report a size
/// of 0, so they are refused before they are opened, and links are judged by the file they lead to.
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's size after the checks; throws <see cref="BoundedFileException"/> naming what is wrong.</summary>
    public static long CheckedLength(string path, long maxBytes)
    {
        FileSystemInfo target;
        try
        {
            var info = new FileInfo(path);
            target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) ?? info : info;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BoundedFileException($"\"{path}\" cannot be read: {e.Message}");
        }
        if (target is DirectoryInfo || Directory.Exists(target.FullName)) throw new BoundedFileException($"\"{path}\" is a folder, not a file");
        target.Refresh();
        if (!target.Exists) throw new BoundedFileException($"\"{path}\" does not exist");
        long length = ((FileInfo)target).Length;
        if (length == 0) throw new BoundedFileException($"\"{path}\" is empty or not a regular file (a pipe or a device)");
        if (length > maxBytes) throw new BoundedFileException($"\"{path}\" is {length} bytes, over the limit of {maxBytes}");
        return length;
    }

    /// <summary>The whole file, after the checks of <see cref="CheckedLength"/>.</summary>
    public static byte[] ReadAll(string path, long maxBytes) => ReadHead(path, int.MaxValue, maxBytes);

    /// <summary>
    /// The first <paramref name="count"/> bytes of the file (fewer when it is shorter), after the checks
    /// of <see cref="CheckedLength"/>. A file that grows while it is read is read to its size at the check.
    /// </summary>
    public static byte[] ReadHead(string path, int count, long maxBytes)
    {
        long length = CheckedLength(path, maxBytes);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var bytes = new byte[(int)Math.Min(Math.Min(length, count), Array.MaxLength)];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BoundedFileException($"\"{path}\" cannot be read: {e.Message}");
        }
    }
}
