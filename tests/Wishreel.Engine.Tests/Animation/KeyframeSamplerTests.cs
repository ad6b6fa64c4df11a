/*
 * Checks the easing curves against reference values, then the keyframe tracks that use them.
 * Easing.Evaluate turns the share of a segment's time into the share of its change in value. The
 * track test works out its expected value with the same function, so it proves how a track applies
 * an ease, while the curves themselves are proved only by the reference tests. Sampling writes
 * into the caller's array and takes a segment hint by reference.
 */
namespace Wishreel.Engine.Tests.Animation;

public class KeyframeSamplerTests
{
    // Reference shares from the usual easing definitions (and CSS for the Bézier curves).
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Constant, 0.99f, 0f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.CubicBezier, 0.5f, 0.80240f)] // CSS "ease"
    public void Eases_give_their_reference_shares(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // Going through the enum covers an ease added later without a new row. Constant has to
        // pass too: it still gives 0 at 0.99 but must reach 1 at 1.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
    }

    /// <summary>
    /// The four numbers are the two inner control points, and t is the curve's x, not its
    /// parameter. Ease-in and ease-out mirror each other, hence 0.3153 and 1 - 0.3153 = 0.6847.
    /// </summary>
    [Theory]
    [InlineData(0.42f, 0f, 1f, 1f, 0.5f, 0.3153f)]   // CSS ease-in
    [InlineData(0f, 0f, 0.58f, 1f, 0.5f, 0.6847f)]   // CSS ease-out
    [InlineData(0.42f, 0f, 0.58f, 1f, 0.5f, 0.5f)]   // CSS ease-in-out, symmetric
    [InlineData(0f, 0f, 1f, 1f, 0.3f, 0.3f)]         // a straight line
    public void Cubic_bezier_keys_follow_the_css_curves(float x1, float y1, float x2, float y2, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(Ease.CubicBezier, t, new[] { x1, y1, x2, y2 }), 3);

    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    // Keys at 1 s (10), 2 s (20), 4 s (0); the first segment uses the ease under test, the second is linear.
    [Theory]
    [MemberData(nameof(AllEases))]
    public void A_track_holds_before_its_first_key_and_after_its_last_and_eases_between(Ease ease)
    {
        var track = new AnimationTrack("", "AnchoredPosition.x",
            Keyframe.At(1f, ease, 10f), Keyframe.At(2f, 20f), Keyframe.At(4f, 0f));
        // Starts each call with a fresh hint of 0, so no sample depends on the one before.
        float Sample(float time)
        {
            var v = new float[1];
            int hint = 0;
            track.Sample(time, v, ref hint);
            return v[0];
        }

        Assert.Equal(10f, Sample(-1f));
        Assert.Equal(10f, Sample(0f));
        Assert.Equal(10f, Sample(1f));
        // The ease of the key that opens a segment shapes it. InQuad, for example, gives 10 + 10 ×
        // 0.25 = 12.5.
        Assert.Equal(10f + 10f * Easing.Evaluate(ease, 0.5f), Sample(1.5f), 4);
        Assert.Equal(20f, Sample(2f));
        Assert.Equal(10f, Sample(3f), 4);
        Assert.Equal(0f, Sample(4f));
        Assert.Equal(0f, Sample(9f));
    }

    [Fact]
    public void A_segment_hint_from_a_later_time_does_not_break_sampling_backwards()
    {
        var track = new AnimationTrack("", "Color", Keyframe.At(0f, Color.Black), Keyframe.At(1f, Color.White), Keyframe.At(2f, Color.Red));
        var v = new float[4];
        int hint = 0;
        track.Sample(1.5f, v, ref hint);
        Assert.Equal(new[] { 1f, 0.5f, 0.5f, 1f }, v);
        // The hint now comes from the segment after 1 s. Sampling must still find the first
        // segment, where a quarter of the way from black to white is 0.25.
        track.Sample(0.25f, v, ref hint);
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 1f }, v);
    }
}
