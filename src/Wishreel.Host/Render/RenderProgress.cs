using System.Text.Json;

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
                output.WriteLine(JsonSerializer.Serialize(new
                {
                    progress = Math.Round(s.Fraction, 4),
                    frames = s.Frames,
                    expected_frames = s.ExpectedFrames,
                    fps = Math.Round(s.FramesPerSecond, 1),
                    seconds_left = s.SecondsLeft is { } sl ? Math.Round(sl, 1) : (double?)null,
                }));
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
