using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>The test themes played on the fixed clock, from the hand-over to the end-of-preview dialog.</summary>
public class TestThemeTimelineTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    /// <summary>Gives the photo list <paramref name="photos"/> photos (q0 …), hands the theme over and plays it until it asks the user.</summary>
    Animator PlayToTheEnd(string theme, int photos)
    {
        s.App.Card_splitPath = Enumerable.Range(0, photos).Select(i => s.Photo("q" + i)).ToArray();
        s.Screen.ImagesSelectedByUser();
        Assert.True(s.HandOver(theme, s.Photo("current"), s.Song("long.wav", 20)));
        var animator = Assert.Single(s.Themes).GetComponent<Animator>()!;
        Assert.True(s.F.RunUntil(() => s.App.stack.Count > 0, seconds: 20), $"{theme} never reached its end");
        Assert.Equal("PopupAskPreview", s.App.Peek()!.Name);
        Assert.False(s.App.audioSource!.IsPlaying);
        return animator;
    }

    [Theory]
    [InlineData(0, "FadeEnding")]    // one image and no photo list: the image counts as the one photo
    [InlineData(1, "FadeEnding")]
    [InlineData(2, "FadeEnding")]
    [InlineData(3, "FinishEnding")]
    [InlineData(7, "FinishEnding")]  // refilled once, its template's six appearances used up
    public void The_video_theme_ends_by_fade_or_finish_as_its_photos_run_out(int photos, string ending)
    {
        var animator = PlayToTheEnd("TestVideo", photos);
        Assert.Equal(ending, animator.CurrentStateName);
        if (photos == 7)
            Assert.Equal(new[] { "q3", "q4", "q5" }, VideoImageLoop.Live!.VideoImg.Select(i => i.Sprite?.Name));
        else
            Assert.All(VideoImageLoop.Live!.VideoImg, i => Assert.Equal("current", i.Sprite?.Name));
    }

    [Fact]
    public void A_video_theme_asking_for_more_photos_than_given_keeps_what_its_slots_show_and_still_ends()
    {
        var animator = PlayToTheEnd("TestVideo", 4);
        Assert.Equal("FinishEnding", animator.CurrentStateName);
        Assert.Equal(new[] { "q3", "current", "current" }, VideoImageLoop.Live!.VideoImg.Select(i => i.Sprite?.Name));
        Assert.True(s.F.Logged("The theme asked for photo 4, but the photo list holds 4"));
    }

    [Theory]
    [InlineData(0, "art art art art")]
    [InlineData(2, "q0 q1 q0 q1")]
    [InlineData(5, "q0 q1 q2 q3")]
    public void The_card_theme_fills_its_slots_from_the_photo_list_and_asks_at_its_end(int photos, string slots)
    {
        PlayToTheEnd("TestCard", photos);
        var shown = CardImageLoop.Live!.CardImgs.Select(i => i.Sprite == null ? "art" : Path.GetFileNameWithoutExtension(i.Sprite.Name));
        Assert.Equal(slots, string.Join(' ', shown));
    }
}
