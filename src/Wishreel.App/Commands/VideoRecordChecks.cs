using System.Globalization;

namespace Wishreel.App;

/// <summary>
/// What <c>video record</c> is asked for, checked before a window opens, so each mistake is named
/// in one line (and exit code 2) instead of ending in an unhandled exception or a recording that
/// never stops.
/// </summary>
public static class VideoRecordChecks
{
    /// <summary>The longest recording: as long as the longest song a theme plays.</summary>
    public const double MaxSeconds = 15 * 60;
    public const int MaxFramesPerSecond = 120;

    /// <returns>Why the length and the frame rate cannot be recorded; null when they can.</returns>
    public static string? Timing(double seconds, int fps)
    {
        if (fps is < 1 or > MaxFramesPerSecond)
            return $"--fps must be a whole number from 1 to {MaxFramesPerSecond}, not {fps}";
        if (!double.IsFinite(seconds) || seconds <= 0 || seconds > MaxSeconds)
            return $"--seconds must be a number of seconds above 0 and at most {MaxSeconds} (15 minutes), not {seconds.ToString(CultureInfo.InvariantCulture)}";
        if (Math.Round(seconds * fps) < 1)
            return $"--seconds {seconds.ToString(CultureInfo.InvariantCulture)} is less than one frame at {fps} frames per second";
        return null;
    }

    /// <summary>Makes the folder the recording goes to when it is missing.</summary>
    /// <returns>Why the recording cannot go there; null when it can.</returns>
    public static string? PrepareFolder(string folder)
    {
        if (File.Exists(folder)) return $"--folder '{folder}' is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--folder '{folder}' cannot be made: {e.Message}";
        }
    }

    /// <returns>Why the song cannot be recorded; null when there is one to read (or none was asked for).</returns>
    public static string? Song(string? song) =>
        song == null || File.Exists(song) ? null
        : Directory.Exists(song) ? $"--song '{song}' is a folder, not a song" : $"--song '{song}' does not exist";
}
