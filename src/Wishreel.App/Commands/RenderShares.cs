using System.Text.Json;
using Wishreel.Host.Render;

namespace Wishreel.App;

/// <summary>A worker's share of a render as the one line its parent passes it (<c>--chunk</c>).</summary>
public static class RenderShares
{
    public static string Line(RenderChunk share) => JsonSerializer.Serialize(share);

    public static RenderChunk Parse(string line)
    {
        RenderChunk? share;
        try { share = JsonSerializer.Deserialize<RenderChunk>(line); }
        catch (JsonException e) { throw new ArgumentException($"--chunk is not a share of a render: {e.Message}"); }
        if (share == null || share.Workers < 1 || share.Worker < 0 || share.Worker >= share.Workers || share.Pieces < 1 || string.IsNullOrEmpty(share.SegmentStem))
            throw new ArgumentException("--chunk is not a share of a render");
        return share;
    }
}
