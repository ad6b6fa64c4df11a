namespace Wishreel.Host.Desktop;

/// <summary>The videos the person made, newest first: what the app keeps in the Videos folder's album.</summary>
public static class RecentVideos
{
    static readonly string[] Kinds = { ".mp4", ".gif", ".webm" };

    public static IReadOnlyList<FileInfo> In(string album, int count)
    {
        try
        {
            if (!Directory.Exists(album)) return Array.Empty<FileInfo>();
            return new DirectoryInfo(album).EnumerateFiles()
                .Where(f => Kinds.Contains(f.Extension, StringComparer.OrdinalIgnoreCase) && !f.Name.StartsWith('.'))
                .OrderByDescending(f => f.LastWriteTimeUtc).Take(count).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<FileInfo>(); }
    }
}
