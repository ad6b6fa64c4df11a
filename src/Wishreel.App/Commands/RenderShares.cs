using System.Text.Json;
using System.Text.Json.Serialization;
using Wishreel.Host.Render;

namespace Wishreel.App;

/// <summary>A worker's share of a render as the one line its parent passes it (<c>--chunk</c>).</summary>
public static class RenderShares
{
    public static string Line(RenderChunk share) => JsonSerializer.Serialize(share, RenderLineJson.Default.RenderChunk);

    public static RenderChunk Parse(string line)
    {
        RenderChunk? share;
        try { share = JsonSerializer.Deserialize(line, RenderLineJson.Default.RenderChunk); }
        catch (JsonException e) { throw new ArgumentException($"--chunk is not a share of a render: {e.Message}"); }
        if (share == null || share.Workers < 1 || share.Worker < 0 || share.Worker >= share.Workers || string.IsNullOrEmpty(share.SegmentStem))
            throw new ArgumentException("--chunk is not a share of a render");
        return share;
    }
}

/// <summary>A checked job as the line a child render is given (<c>--job</c>): the batch file's own form.</summary>
sealed record JobLine(
    [property: JsonPropertyName("theme")] string Theme,
    [property: JsonPropertyName("photos")] IReadOnlyList<string> Photos,
    [property: JsonPropertyName("song")] string Song,
    [property: JsonPropertyName("output")] string Output,
    [property: JsonPropertyName("gif")] bool Gif,
    [property: JsonPropertyName("texts")] JobTexts? Texts);

sealed record JobTexts(
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("date")] string? Date,
    [property: JsonPropertyName("month")] string? Month,
    [property: JsonPropertyName("messages")] IReadOnlyList<string> Messages);

// Generated at build time: the parent writes these lines and every worker reads them before its
// player starts, where the serializer's reflection would first spend tens of milliseconds.
[JsonSerializable(typeof(RenderChunk))]
[JsonSerializable(typeof(JobLine))]
sealed partial class RenderLineJson : JsonSerializerContext;
