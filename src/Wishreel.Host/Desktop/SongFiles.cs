using System.Text.RegularExpressions;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>A song a person can pick: the name shown and where the file is.</summary>
public readonly record struct SongFile(string Name, string Path);

/// <summary>Where songs are found: the app's built-in songs, and the audio files of a folder.</summary>
public static partial class SongFiles
{
    /// <summary>The kinds of file the app's decoders play.</summary>
    public static readonly IReadOnlyList<string> Extensions = new[] { ".mp3", ".ogg", ".wav", ".flac" };

    public static bool IsSong(string path) => Extensions.Contains(System.IO.Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>The built-in songs (content/builtin/Audio), by name.</summary>
    public static IReadOnlyList<SongFile> Builtin(string? contentRoot = null)
    {
        var root = contentRoot ?? ContentRoot.Path;
        return root == null ? Array.Empty<SongFile>() : In(System.IO.Path.Combine(root, "builtin", "Audio"), 20, SearchOption.TopDirectoryOnly);
    }

    /// <summary>
    /// The songs of a folder and the folders in it (a music folder is often sorted by artist), by
    /// name, at most <paramref name="count"/>. A folder that is not there or cannot be read has none.
    /// </summary>
    public static IReadOnlyList<SongFile> In(string folder, int count, SearchOption depth = SearchOption.AllDirectories)
    {
        try
        {
            if (!Directory.Exists(folder)) return Array.Empty<SongFile>();
            var options = new EnumerationOptions { RecurseSubdirectories = depth == SearchOption.AllDirectories, MaxRecursionDepth = 1, IgnoreInaccessible = true };
            return Directory.EnumerateFiles(folder, "*", options).Where(IsSong).Where(f => !System.IO.Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.OrdinalIgnoreCase).Take(count).Select(f => new SongFile(Shown(f), f)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<SongFile>(); }
    }

    /// <summary>A file's name as a person reads it: "BirthdayParty.ogg" is "Birthday Party", "my_song.mp3" is "my song".</summary>
    public static string Shown(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path).Replace('_', ' ');
        return WordStart().Replace(name, " $1").Trim();
    }

    [GeneratedRegex("(?<=[a-z])([A-Z])")]
    private static partial Regex WordStart();
}
