using Wishreel.Engine;

namespace Wishreel.Host.Capture;

/// <summary>
/// The folder the host's capture class writes silent captures into. Paths the player hands back
/// (to capture into, to delete, to add the song to) must lie in it: the player only ever got this
/// folder, so anything else is refused rather than written or deleted.
/// </summary>
public sealed class CaptureFolder
{
    /// <summary>The full path, ending with a separator (names are appended directly).</summary>
    public string Path { get; }

    public CaptureFolder(string? folder = null)
    {
        var full = System.IO.Path.GetFullPath(folder ?? Default());
        Path = System.IO.Path.EndsInDirectorySeparator(full) ? full : full + System.IO.Path.DirectorySeparatorChar;
    }

    /// <summary>$XDG_DATA_HOME/wishreel/capture (~/.local/share/wishreel/capture).</summary>
    public static string Default() => System.IO.Path.Combine(UserFolders.Data(), "capture");

    /// <summary>The folder, made when missing; working files that a killed capture left in it are swept.</summary>
    public string Ensure()
    {
        Directory.CreateDirectory(Path);
        WorkingFiles.Sweep(Path);
        return Path;
    }

    /// <summary>The full path of a file directly in the folder; throws <see cref="HostCallException"/> naming the path otherwise.</summary>
    public string Require(string? path, string what)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new HostCallException($"{what} needs a file path");
        var full = System.IO.Path.GetFullPath(path);
        if (!string.Equals(System.IO.Path.GetDirectoryName(full) + System.IO.Path.DirectorySeparatorChar, Path, StringComparison.Ordinal)
            || System.IO.Path.GetFileName(full).Length == 0)
            throw new HostCallException($"{what}: '{path}' is not a file in the capture folder '{Path}'");
        return full;
    }
}
