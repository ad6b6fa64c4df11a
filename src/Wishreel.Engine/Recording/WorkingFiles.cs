using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Wishreel.Engine;

/// <summary>
/// The hidden working files a recording writes beside its final file carry the id of the process
/// that writes them (".name.pid1234.part.mp4"), so the files of a process that is no longer running
/// (killed while recording) can be swept at once. Files without an id (written by older builds) are
/// swept only when untouched for <see cref="AbandonedAfter"/>, since they may belong to a running app.
/// </summary>
public static partial class WorkingFiles
{
    /// <summary>Working files without a process id, untouched for this long, belong to a recording that was cut off.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);

    static readonly HashSet<string> swept = new(StringComparer.Ordinal);

    /// <summary>The marker of this process in a working file's name.</summary>
    public static string OwnerMark => OwnerMarkOf(Environment.ProcessId);

    static string OwnerMarkOf(int pid) => $"pid{pid.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The hidden working file ".stem.pidN.suffix" of this process.</summary>
    public static string Name(string stem, string suffix) => $".{stem}.{OwnerMark}.{suffix}";

    /// <summary>The id of the process that wrote the working file, or null when its name carries none.</summary>
    public static int? OwnerOf(string path)
    {
        var name = Path.GetFileName(path);
        if (!name.StartsWith('.')) return null;
        var matches = OwnerPattern().Matches(name);
        if (matches.Count == 0) return null;
        return int.TryParse(matches[^1].Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    /// <summary>
    /// Whether the file is left over: its writer is no longer running, or it names no writer and
    /// has not been touched for an hour. A file of a running process stays.
    /// </summary>
    public static bool IsAbandoned(string path, DateTime utcNow, Func<int, bool>? isRunning = null)
    {
        var owner = OwnerOf(path);
        if (owner is { } pid) return !(isRunning ?? IsRunning)(pid);
        return utcNow - File.GetLastWriteTimeUtc(path) > AbandonedAfter;
    }

    /// <summary>
    /// Removes the abandoned working files in <paramref name="folder"/>: those carrying a process id,
    /// and those matching <paramref name="legacyPattern"/> (older builds' names, by age), once per
    /// folder and process. Best effort: a file that cannot be removed stays for the next run.
    /// </summary>
    public static void Sweep(string folder, string? legacyPattern = null, Func<int, bool>? isRunning = null)
    {
        var full = Path.GetFullPath(folder);
        lock (swept) if (!swept.Add(full)) return;
        SweepNow(full, legacyPattern, isRunning);
    }

    /// <summary>As <see cref="Sweep"/>, every time it is called.</summary>
    public static void SweepNow(string folder, string? legacyPattern = null, Func<int, bool>? isRunning = null)
    {
        try
        {
            var now = DateTime.UtcNow;
            foreach (var file in Directory.EnumerateFiles(folder, ".*"))
            {
                bool ours = OwnerOf(file) != null
                            || (legacyPattern != null && System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(legacyPattern, Path.GetFileName(file)));
                if (!ours || !IsAbandoned(file, now, isRunning)) continue;
                try { File.Delete(file); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (InvalidOperationException) { return false; }
    }

    [GeneratedRegex(@"\.pid([0-9]{1,10})\.")]
    private static partial Regex OwnerPattern();
}
