using Wishreel.Host.Render;

namespace Wishreel.Host.Tests.Render;

/// <summary>
/// How a render's timeline is cut into the pieces its workers take in order: end to end from the first
/// frame, shrinking as the timeline runs out, and cut to the real end once the sound's worker finds that
/// a theme ends before its song.
/// </summary>
public sealed class PiecePlanTests
{
    /// <summary>Takes pieces one after another, as workers do, until the plan has no more.</summary>
    static List<(long Start, long End)> TakeAll(PiecePlan plan, long expected)
    {
        var ranges = new List<(long Start, long End)>();
        int first = plan.HandedOut;
        while (plan.Take() is { } piece)
        {
            Assert.Equal(first + ranges.Count, piece);
            ranges.Add(plan.RangeOf(piece, expected));
            Assert.True(ranges.Count < 1000, "the plan never ends");
        }
        return ranges;
    }

    [Theory]
    [InlineData(7, 1166)]   // seven workers, a 38.9 s song
    [InlineData(7, 921)]
    [InlineData(7, 1719)]   // a long song: the first pieces are as long as a piece gets
    [InlineData(7, 45)]     // a second and a half
    [InlineData(1, 300)]
    [InlineData(15, 9000)]  // fifteen workers, five minutes
    [InlineData(7, 1)]
    public void Pieces_join_end_to_end_shrink_toward_the_end_and_the_last_runs_to_the_end(int workers, long expected)
    {
        var ranges = TakeAll(new PiecePlan(workers), expected);
        Assert.Equal(0, ranges[0].Start);
        for (int p = 0; p < ranges.Count - 1; p++)
        {
            var length = ranges[p].End - ranges[p].Start;
            Assert.Equal(ranges[p].End, ranges[p + 1].Start);
            Assert.Equal(0, ranges[p].Start % PiecePlan.Alignment);
            Assert.InRange(length, PiecePlan.ShortestPiece, PiecePlan.LongestPiece);
            if (p > 0) Assert.True(length <= ranges[p - 1].End - ranges[p - 1].Start, $"piece {p} is longer than the one before: {Lengths(ranges)}");
        }
        Assert.Equal(PiecePlan.NoEnd, ranges[^1].End);
        Assert.True(ranges[^1].Start < Math.Max(expected, 1), $"the last piece starts at {ranges[^1].Start}, past the expected {expected}");
        // The tail is cut fine: what is left when the last piece starts is less than two of the shortest
        // (one worker has nobody to wait for, and keeps its pieces long).
        if (workers > 1) Assert.True(expected - ranges[^1].Start < 2 * PiecePlan.ShortestPiece, Lengths(ranges));
    }

    [Fact]
    public void A_theme_that_ends_before_its_song_is_cut_to_its_real_end_once_that_is_known()
    {
        // BalloonParty: a 57 s song, a theme of 920 frames; the first seven pieces are taken on before anyone knows.
        var plan = new PiecePlan(7);
        var first = Enumerable.Range(0, 7).Select(_ => plan.Take()!.Value).ToList();
        var firstRanges = first.Select(p => plan.RangeOf(p, 1719)).ToList();
        plan.Ended(920);
        var rest = TakeAll(plan, 1719);
        var ranges = firstRanges.Concat(rest).ToList();

        Assert.Equal(firstRanges[^1].End, rest[0].Start);
        // Every frame up to the end is in a piece, none past it starts, and the end is cut as finely as anywhere.
        Assert.Equal(PiecePlan.NoEnd, ranges[^1].End);
        Assert.InRange(ranges[^1].Start, 920 - 2 * PiecePlan.ShortestPiece + 1, 919);
        Assert.Equal(PiecePlan.ShortestPiece, ranges[^2].End - ranges[^2].Start);
        Assert.Equal(920, plan.LengthOr(1719));
    }

    [Fact]
    public void Pieces_handed_out_past_the_end_are_empty_and_then_there_are_none()
    {
        var plan = new PiecePlan(4);
        // Four workers take on a piece each before the recording starts; it then lasts only 15 frames.
        var taken = Enumerable.Range(0, 4).Select(_ => plan.Take()!.Value).ToList();
        plan.Ended(15);
        var ranges = taken.Select(p => plan.RangeOf(p, 1719)).ToList();
        Assert.Equal((0L, PiecePlan.NoEnd), ranges[0]);
        Assert.All(ranges.Skip(1), r => Assert.Equal(r.Start, r.End));
        Assert.Null(plan.Take());
        Assert.Equal(4, plan.HandedOut);
    }

    static string Lengths(List<(long Start, long End)> ranges) =>
        string.Join(' ', ranges.Select(r => r.End == PiecePlan.NoEnd ? "end" : $"{r.End - r.Start}"));
}
