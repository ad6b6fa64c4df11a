namespace Wishreel.Engine;

/// <summary>
/// Where recordings are written and how their files are named. A world service; without one the
/// recordings go to the user's data folder (XDG_DATA_HOME/wishreel/recordings).
/// </summary>
public sealed class RecordingOptions
{
    public string OutputFolder { get; set; } = DefaultFolder();

    /// <summary>How many frames may wait for the encoder before committing a frame waits too.</summary>
    public int QueuedFrames { get; set; } = 3;

    /// <summary>How long a commit may wait for room before the encoder counts as stuck and the recording fails.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static RecordingOptions For(World world) => world.GetService<RecordingOptions>() ?? new RecordingOptions();

    static string DefaultFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "wishreel", "recordings");
    }

    // A recording's file appears only when it is complete, so names handed out but not yet written
    // are remembered: two recordings started in the same millisecond still get different names.
    static readonly HashSet<string> reserved = new(StringComparer.Ordinal);

    /// <summary>Working files without a process id untouched for this long belong to a recording that was cut off (the app was killed).</summary>
    public static TimeSpan AbandonedAfter => WorkingFiles.AbandonedAfter;

    /// <summary>A path in <see cref="OutputFolder"/> that no file takes yet: recording_yyyy_MM_dd_HH_mm_ss_fff.ext.</summary>
    public string NewRecordingPath(string extension)
    {
        var folder = Path.GetFullPath(OutputFolder);
        Directory.CreateDirectory(folder);
        SweepAbandoned(folder);
        var stem = $"recording_{DateTime.Now:yyyy_MM_dd_HH_mm_ss_fff}";
        lock (reserved)
        {
            var path = Path.Combine(folder, stem + extension);
            for (int n = 2; File.Exists(path) || reserved.Contains(path); n++) path = Path.Combine(folder, $"{stem}_{n}{extension}");
            reserved.Add(path);
            return path;
        }
    }

    /// <summary>
    /// Removes the hidden working files that a recording cut off by a crash or a kill left behind,
    /// once per folder and process: at once when the process that wrote them is gone, after an hour
    /// for ".recording_*" files that name no process (they may belong to another running app).
    /// </summary>
    static void SweepAbandoned(string folder) => WorkingFiles.Sweep(folder, ".recording_*");
}
