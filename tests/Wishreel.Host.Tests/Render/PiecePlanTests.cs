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

    /// <summary>
    /// Workers of the given paces (frames a second), each paying <paramref name="pieceStart"/> seconds for
    /// every piece it takes on, take pieces as they become free, on a clock of their own; returns when each
    /// was done. <paramref name="named"/>: they say who they are, as the render's workers do.
    /// </summary>
    [ThreadStatic] static List<string>? Trace;

    /// <summary>
    /// Workers of the given paces (frames a second), each paying <paramref name="pieceStart"/> seconds for
    /// every piece it takes on, take pieces as they become free, on a clock of their own; returns when each
    /// was done. <paramref name="named"/>: they say who
    /// they are, as the render's workers do.
    /// </summary>
    static (List<(long Start, long End)> Ranges, double[] Ends) Simulate(double[] paces, long frames, double pieceStart, bool named)
    {
        double clock = 0;
        var plan = new PiecePlan(paces.Length, () => clock);
        var free = paces.Select((_, i) => 0.3 + 0.01 * i).ToArray();
        var ends = new double[paces.Length];
        var done = new bool[paces.Length];
        var ranges = new List<(long Start, long End)>();
        Trace = new();
        while (done.Contains(false))
        {
            var w = Enumerable.Range(0, paces.Length).Where(i => !done[i]).MinBy(i => free[i]);
            clock = free[w];
            if (plan.Take() is not { } piece) { done[w] = true; ends[w] = clock; continue; }
            var range = named ? plan.RangeOf(piece, frames, w) : plan.RangeOf(piece, frames);
            ranges.Add(range);
            Trace!.Add($"{clock:0.000} w{w} {range.Start}-{(range.End == PiecePlan.NoEnd ? -1 : range.End)}");
            var end = range.End == PiecePlan.NoEnd ? frames : range.End;
            free[w] = clock + pieceStart + (end - range.Start) / paces[w];
        }
        return (ranges, ends);
    }

    [Theory]
    [InlineData(1166, 0.05, 0.3)]   // RoseGold on ten workers: equal shares ended 0.38 s apart
    [InlineData(3000, 0.05, 0.15)]  // equal shares: 0.26 s
    // BalloonParty's length is its song's until the sound's worker finds the real end: the first round of
    // pieces holds about all of it, and the slowest worker's first piece decides the end either way.
    [InlineData(920, 0.1, null)]
    public void Workers_that_say_who_they_are_get_pieces_that_end_together_whatever_their_pace(long frames, double pieceStart, double? spreadAtMost)
    {
        double[] paces = [36, 40, 44, 48, 38, 42, 46, 50, 37, 45];
        var (_, equalShares) = Simulate(paces, frames, pieceStart, named: false);
        var (ranges, ends) = Simulate(paces, frames, pieceStart, named: true);

        Assert.Equal(0, ranges[0].Start);
        for (int p = 1; p < ranges.Count; p++) Assert.Equal(ranges[p - 1].End, ranges[p].Start);
        Assert.Equal(PiecePlan.NoEnd, ranges[^1].End);
        Assert.All(ranges.SkipLast(1), r => Assert.InRange(r.End - r.Start, PiecePlan.ShortestTimedPiece, PiecePlan.LongestPiece));
        var spread = ends.Max() - ends.Min();
        var why = $"the workers ended {spread:0.000} s apart (equal shares {equalShares.Max() - equalShares.Min():0.000}), the last at {ends.Max():0.00} s " +
                  $"(equal shares {equalShares.Max():0.00}):\n{string.Join("\n", Trace!)}";
        Assert.True(ends.Max() <= equalShares.Max(), why);
        if (spreadAtMost is { } most) Assert.True(spread <= most, why);
    }

    static string Lengths(List<(long Start, long End)> ranges) =>
        string.Join(' ', ranges.Select(r => r.End == PiecePlan.NoEnd ? "end" : $"{r.End - r.Start}"));
}
