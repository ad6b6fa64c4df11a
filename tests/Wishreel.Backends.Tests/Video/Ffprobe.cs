/*
 * Runs ffprobe on a file and keeps its JSON report, from which the video tests pick streams and
 * fields. Of fails the calling test when ffprobe exits with an error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Wishreel.Backends.Tests.Video;

/// <summary>What ffprobe says about a file (streams and format, as JSON).</summary>
public sealed class Ffprobe
{
    public JsonElement Root { get; }

    Ffprobe(JsonElement root) => Root = root;

    public static Ffprobe Of(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -count_frames makes ffprobe decode the streams and fill in nb_read_frames.
        foreach (var a in new[] { "-v", "error", "-count_frames", "-show_streams", "-show_format", "-of", "json", path }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var json = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffprobe failed on {path}: {err}");
        // The clone does not depend on the JsonDocument it was parsed into.
        return new Ffprobe(JsonDocument.Parse(json).RootElement.Clone());
    }

    /// <summary>
    /// Without a match this is a default JsonElement of kind Undefined, which Has relies on.
    /// </summary>
    public JsonElement Stream(string codecType) =>
        Root.GetProperty("streams").EnumerateArray().FirstOrDefault(s => s.GetProperty("codec_type").GetString() == codecType);

    public bool Has(string codecType) => Stream(codecType).ValueKind == JsonValueKind.Object;

    public static string Text(JsonElement e, string name) => e.GetProperty(name).GetString()!;
    /// <summary>
    /// ffprobe writes such numbers as strings with a decimal point, whatever the machine's culture.
    /// </summary>
    public static double Number(JsonElement e, string name) => double.Parse(Text(e, name), CultureInfo.InvariantCulture);

    public double FormatDuration => Number(Root.GetProperty("format"), "duration");
}
