namespace Wishreel.Host.Stdio;

/// <summary>
/// Where a "screenshot" step may write. Integrators name any path (a folder is made for it), but a
/// step must not destroy what is already there: it replaces only a PNG file. A folder, a link, a
/// device, a pipe or a file of any other kind at the path is refused and left as it was.
/// </summary>
public static class ScreenshotTarget
{
    static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Throws <see cref="StdioStepException"/> naming the path when a screenshot must not be written there.</summary>
    public static void Check(string path)
    {
        var info = new FileInfo(Path.GetFullPath(path));
        if (info.LinkTarget != null) throw Refused(path, "is a symbolic link");
        if (Directory.Exists(info.FullName)) throw Refused(path, "is a folder");
        if (!info.Exists) return;
        // A pipe, a device or a file of the system's own reports no length: it is refused without being
        // opened, since opening a pipe would wait for a writer. Only a regular file can hold a signature.
        if (info.Length < PngSignature.Length || !StartsLikePng(info.FullName)) throw Refused(path, "exists and is not a PNG file");
    }

    static bool StartsLikePng(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[8];
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(PngSignature);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StdioStepException($"'{file}' exists and cannot be read to check that it is a PNG file ({e.Message}); it was left as it was");
        }
    }

    static StdioStepException Refused(string path, string what) =>
        new($"'{path}' {what}; a screenshot replaces only a PNG file, so it was left as it was");
}
