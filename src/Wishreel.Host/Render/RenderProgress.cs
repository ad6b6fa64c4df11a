using System.Text.Json;
using System.Text.Json.Serialization;
using Wishreel.Player;

namespace Wishreel.Host.Render;

/// <summary>Where a render stands: frames made of about how many, and how fast.</summary>
public readonly record struct RenderStatus(long Frames, long ExpectedFrames, double FramesPerSecond, double? SecondsLeft)
{
    public double Fraction => ExpectedFrames > 0 ? Math.Clamp((double)Frames / ExpectedFrames, 0, 1) : 0;
}

/// <summary>How a render shows its progress: one updating line on a terminal, JSON lines for programs, or nothing.</summary>
public enum ProgressStyle { None, Bar, Json }

/// <summary>
/// Writes a render's progress to standard error: a bar with percent, frames, frames per second and
/// time left that rewrites its own line on a terminal, or one JSON object per update for programs.
/// </summary>
public sealed class RenderProgress(TextWriter output, ProgressStyle style, string label)
{
    const int BarWidth = 28;
    int lastLength;

    public void Report(RenderStatus s)
    {
        switch (style)
        {
            case ProgressStyle.Bar:
                var filled = (int)Math.Round(s.Fraction * BarWidth);
                var left = s.SecondsLeft is { } l ? $"{ExportProgress.FormatDuration(l)} left" : "starting";
                var line = $"{label} [{new string('#', filled)}{new string('.', BarWidth - filled)}] {(int)(s.Fraction * 100),3} %  {s.Frames}/{s.ExpectedFrames} frames  {s.FramesPerSecond:0} fps  {left}";
                output.Write("\r" + line.PadRight(lastLength));
                lastLength = line.Length;
                output.Flush();
                break;
            case ProgressStyle.Json:
                output.WriteLine(JsonSerializer.Serialize(new ProgressLine(Math.Round(s.Fraction, 4), s.Frames, s.ExpectedFrames,
                    Math.Round(s.FramesPerSecond, 1), s.SecondsLeft is { } sl ? Math.Round(sl, 1) : null), ProgressLineJson.Default.ProgressLine));
                output.Flush();
                break;
        }
    }

    /// <summary>Ends the bar's line so that what follows starts on a line of its own.</summary>
    public void Finish()
    {
        if (style == ProgressStyle.Bar && lastLength > 0) { output.WriteLine(); lastLength = 0; }
    }
}

/// <summary>One update of <c>--progress json</c>.</summary>
sealed record ProgressLine(
    [property: JsonPropertyName("progress")] double Progress,
    [property: JsonPropertyName("frames")] long Frames,
    [property: JsonPropertyName("expected_frames")] long ExpectedFrames,
    [property: JsonPropertyName("fps")] double Fps,
    [property: JsonPropertyName("seconds_left")] double? SecondsLeft);

// Generated at build time: every worker writes these from its first frames, and the serializer's
// reflection would first spend tens of milliseconds learning the type on the drawing thread.
[JsonSerializable(typeof(ProgressLine))]
sealed partial class ProgressLineJson : JsonSerializerContext;
