using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// The streamed photo list drawn in a hidden window: a card theme's slots show the photos of the
/// list once their pixels have come from the worker, a large one scaled down. The screenshot is
/// saved as "card-photo-list.png" under <see cref="ThemeRenderingTests.Artifacts"/>.
/// </summary>
public class PhotoListRenderingTests
{
    [Fact]
    public void A_card_shows_the_streamed_photos_of_its_list_in_its_slots() => WindowedScreen.Run("photo list rendering", Render);

    static void Render(ScreenFixture s)
    {
        var canvas = s.F.World.RequireService<ScreenCanvas>();
        var colours = new[] { Color.ParseHex("#D02040"), Color.ParseHex("#2050D0") };
        var photos = new[] { s.Photo("large", 2400, 2400, "#D02040"), s.Photo("small", 64, 64, "#2050D0") };
        s.F.Bridge.SendMessage("UserData", "SpritePathString", string.Join('?', photos));
        Assert.True(s.HandOver("TestCard", photos[1], s.Song("long.wav", 20)));
        Assert.True(s.F.RunUntil(() => !PhotoAlbum.Of(s.F.World).IsDecoding && s.F.World.BackgroundWork.Running == 0));
        s.F.World.StepSeconds(1.6);

        var card = canvas.ReadPixels();
        Directory.CreateDirectory(ThemeRenderingTests.Artifacts);
        canvas.SaveScreenshot(Path.Combine(ThemeRenderingTests.Artifacts, "card-photo-list.png"));
        Assert.Equal((1280f, 1280f), (s.Screen.Card_GetImages[0].Rect.Width, s.Screen.Card_GetImages[0].Rect.Height));
        var slots = CardImageLoop.Live!.CardImgs;
        for (int i = 0; i < slots.Length; i++)
        {
            var b = slots[i].Transform.CanvasBounds;
            // The upper left quarter of the slot: away from the nested images over its lower right corner.
            var seen = ThemeRenderingTests.Average(card, new Rect(b.X + b.Width * 0.1f, b.Y + b.Height * 0.55f, b.Width * 0.3f, b.Height * 0.3f));
            var expected = colours[i % 2];
            Assert.True(ThemeRenderingTests.Distance(seen, expected) < 0.1f, $"slot {i} at {b} averages {seen}, its photo is {expected}");
        }
    }
}
