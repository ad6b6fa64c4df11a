using System.Diagnostics;

namespace Wishreel.Host.Render;

/// <summary>
/// Moments in the start of a render's processes, as milliseconds of the Unix clock, so that the marks of
/// a parent and its workers can be set against each other: where the time before the first recorded
/// frame goes (runtime start, the player's window and content, the screens before the recording).
/// </summary>
public static class StartMarks
{
    /// <summary>When <c>Main</c> was entered; the program sets it first thing.</summary>
    public static long MainEntered { get; private set; }

    public static void EnterMain() => MainEntered = Now();

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>When the kernel started this process (to the clock tick).</summary>
    public static long ProcessStarted()
    {
        using var self = Process.GetCurrentProcess();
        return new DateTimeOffset(self.StartTime.ToUniversalTime()).ToUnixTimeMilliseconds();
    }

    /// <summary>The marks every process has: its start and its <c>Main</c>.</summary>
    public static IEnumerable<(string Name, long At)> Runtime()
    {
        yield return ("process", ProcessStarted());
        if (MainEntered > 0) yield return ("main", MainEntered);
    }
}

/// <summary>What a render with workers measured of its own start and end: the parent's marks and each worker's, in order.</summary>
public sealed record RenderTimes(IReadOnlyList<(string Name, long At)> Parent, IReadOnlyList<IReadOnlyList<(string Name, long At)>> Workers)
{
    public string ToJson()
    {
        static Dictionary<string, long> Of(IEnumerable<(string Name, long At)> marks) =>
            marks.GroupBy(m => m.Name).ToDictionary(g => g.Key, g => g.First().At);
        return System.Text.Json.JsonSerializer.Serialize(new { parent = Of(Parent), workers = Workers.Select(Of).ToList() });
    }
}
