using Wishreel.Host.Render;

namespace Wishreel.Host.Tests.Render;

/// <summary>
/// How a render's timeline is cut into the pieces its workers take in order: whole seconds end to end,
/// shrinking toward the end so the last workers finish close together.
/// </summary>
public sealed class PiecePlanTests
{
    const int Second = RenderChunk.Alignment;

    [Theory]
    [InlineData(28, 1166)]  // seven workers, a 38.9 s song
    [InlineData(28, 921)]   // just over a second a piece
    [InlineData(28, 1719)]  // a long song: pieces of up to four seconds
    [InlineData(28, 840)]   // exactly a second a piece
    [InlineData(12, 180)]   // fewer seconds than pieces: some pieces are empty
    [InlineData(8, 17)]     // under a second
    [InlineData(60, 9000)]  // fifteen workers, five minutes
    public void Pieces_join_end_to_end_on_whole_seconds_and_the_last_covers_the_end(int pieces, long expected)
    {
        var ranges = Enumerable.Range(0, pieces).Select(p => RenderChunk.Range(p, pieces, expected)).ToList();
        Assert.Equal(0, ranges[0].Start);
        for (int p = 0; p < pieces - 1; p++)
        {
            Assert.Equal(ranges[p].End, ranges[p + 1].Start);
            Assert.True(ranges[p].Start <= ranges[p].End, $"piece {p} ends before it starts");
            Assert.Equal(0, ranges[p + 1].Start % Second);
        }
        Assert.Equal(long.MaxValue, ranges[^1].End);
        Assert.True(ranges[^1].Start <= Math.Max(expected - 1, Second), $"the last piece starts at {ranges[^1].Start}, past the expected {expected}");

        long seconds = (expected + Second - 1) / Second;
        if (seconds < pieces) return;
        // Long enough for every piece: none is empty, the last one starts in the final second, the one
        // before lasts a second, and the last quarter's pieces are no longer than the first quarter's.
        Assert.All(ranges, r => Assert.True(r.End - r.Start >= Second, $"a piece of {r.End - r.Start} frames"));
        Assert.Equal((seconds - 1) * Second, ranges[^1].Start);
        Assert.Equal(Second, ranges[^2].End - ranges[^2].Start);
        var lengths = ranges.SkipLast(1).Select(r => r.End - r.Start).ToList();
        int quarter = Math.Max(1, lengths.Count / 4);
        Assert.True(lengths.TakeLast(quarter).Average() <= lengths.Take(quarter).Average(),
            $"pieces grow toward the end: {string.Join(' ', lengths.Select(l => l / Second))}");
    }
}
