/*
 * Drives the catalogue's controller through the messages a host sends it: open a category, choose
 * a theme, take picked photos, go home. A chosen theme leads to its detail feed, whose values are
 * copied to the controller and the StackManager and end in one ImageSelection call to the host.
 * Tests that go through a feed write the file first and then settle. Those that call Processjson
 * directly see the result at once. The recorded host calls are the main evidence.
 */
using Wishreel.Engine;
using static Wishreel.Player.Tests.Catalogue.CatalogueRig;

namespace Wishreel.Player.Tests.Catalogue;

public class ControllerTests : IDisposable
{
    readonly CatalogueRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Fails on a second request as well as on none, so each use also proves that the photos were
    /// asked for once.
    /// </summary>
    HostCall ImageSelection() => Assert.Single(rig.CallsOf("ImageSelection"));

    [Fact]
    public void Opening_a_category_empties_the_screen_and_asks_for_page_one_and_the_categories()
    {
        rig.Page("5", 1, Enumerable.Range(1, 2));
        rig.Categories(CategoryFeed(("4", "Love"), ("5", "Birthday")));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        // Range takes a start and a count, so this page holds the single theme 11.
        rig.Page("8", 1, Enumerable.Range(11, 1));
        // Put where preview clips live, to show that opening another category clears that
        // container too.
        var preview = SceneObject.Create("Clip", rig.Overlays);

        rig.Controller.ResponceFromAndroid("8");
        // Checked before any frame runs: the overlay goes up within the call.
        Assert.True(rig.OverlayShown);
        rig.Settle();
        Assert.True(preview.IsDestroyed);
        // Cells are named by position, so theme 11 sits in Preview1.
        Assert.Equal(new[] { "Preview1" }, rig.Cells);
        Assert.Equal("11", Assert.Single(rig.Reader.PreviewList).Theme_Id);
        Assert.Equal(("99", "8", 1), (rig.Reader.APPID, rig.Reader.CATEGORYID, rig.Reader.PAGEID));
        Assert.Equal(new[] { "Category_1", "Category_2" }, rig.Controller.Parent2!.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
        Assert.False(rig.OverlayShown);
    }

    /// <summary>
    /// The message is cut at underscores: the first part is the category, the second the theme, and
    /// anything after that is ignored.
    /// </summary>
    [Theory]
    [InlineData("5_12", "5", "12")]
    [InlineData("5_12_extra", "5", "12")]
    public void A_theme_chosen_by_the_host_reads_its_detail_and_asks_for_its_photos(string message, string category, string theme)
    {
        rig.Detail(theme, $"[{DetailElement("Slide", 600, 800, 4)}]");
        rig.Controller.DirectMakeAnimation(message);
        rig.Settle();
        var call = ImageSelection();
        // Width, height and count reach the host as integers, although the StackManager keeps the
        // count as the text "4".
        Assert.Equal(new object?[] { 600, 800, 4, "http://catalogue/songs/RoseGold.ogg", "RoseGold.ogg", 100 }, call.Arguments.Skip(1));
        Assert.Equal(("http://catalogue/bundles/RoseGold.bundle", "RoseGold", "Slide", "4"), (rig.App.AnimationURl, rig.App.PrefabName, rig.App.VideoType, rig.App.NoOfImage));
        Assert.True(rig.OverlayShown); // it stays while the host's photo picker is open
    }

    [Fact]
    public void A_choice_without_a_theme_id_asks_for_nothing()
    {
        // Without an underscore there is no second part to use as a theme id, so the call logs a
        // message and stops before any feed is read.
        rig.Controller.DirectMakeAnimation("5");
        rig.Settle();
        Assert.Empty(rig.CallsOf("ImageSelection"));
        Assert.True(rig.F.Logged("DirectMakeAnimation needs a category id and a theme id"));
    }

    /// <summary>
    /// The comparison is case-sensitive: "Slide" gives 100, and the other kinds tried here, "slide"
    /// included, give 50.
    /// </summary>
    [Theory]
    [InlineData("Slide", 100)]
    [InlineData("slide", 50)]
    [InlineData("3D", 50)]
    public void The_theme_kind_picks_the_last_argument(string videoType, int kind)
    {
        rig.Controller.Processjson($"[{DetailElement(videoType)}]");
        Assert.Equal(kind, ImageSelection().Arguments[^1]);
    }

    [Fact]
    public void Of_two_detail_elements_the_second_is_kept_everywhere()
    {
        // Both elements are read in turn and overwrite the same fields, and the request goes out
        // once, after the last one. That is why 300, 400 and 2 arrive and 100, 200 and 1 are never
        // sent.
        rig.Controller.Processjson($"[{DetailElement("3D", 100, 200, 1, "First")}, {DetailElement("Slide", 300, 400, 2, "Second")}]");
        var c = rig.Controller;
        Assert.Equal(("http://catalogue/bundles/Second.bundle", "Second", "Slide", "2", "300", "400"), (c.AnimationURL, c.PrefabName, c.VideoType, c.NoOfImage, c.ImageWidth, c.ImageHight));
        Assert.Equal(("Second", "Second.ogg", "300", "400"), (rig.App.PrefabName, rig.App.AudioName, rig.App.ImageWidth, rig.App.ImageHight));
        Assert.Equal(new object?[] { 300, 400, 2 }, ImageSelection().Arguments.Skip(1).Take(3));
    }

    [Fact]
    public void A_faulty_detail_element_leaves_the_bundle_address_and_asks_for_no_photos()
    {
        // A marker value: if it survives, reading stopped before the sound fields were stored.
        rig.App.AudioName = "before";
        // The replacement relies on the serializer writing no spaces around the colon.
        var broken = DetailElement("Slide").Replace("\"video_type\":\"Slide\"", "\"video_type\":null");
        Assert.Throws<JsonReadException>(() => rig.Controller.Processjson($"[{broken}]"));
        // Values are stored as they are read and not rolled back, so the prefab name is already
        // the new one when video_type fails.
        Assert.Equal(("RoseGold", "before"), (rig.App.PrefabName, rig.App.AudioName));
        Assert.Empty(rig.CallsOf("ImageSelection"));
    }

    [Fact]
    public void Never_filled_fields_skip_the_photo_request_silently()
    {
        // An empty array is valid, so nothing throws; with no element read, the fields the request
        // needs stay unfilled.
        rig.Controller.Processjson("[]");
        Assert.Empty(rig.CallsOf("ImageSelection"));
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("missing")]
    public void A_detail_feed_that_cannot_be_had_gives_the_screen_back_with_a_way_to_try_again(string fault)
    {
        // In the "missing" case the address stays good and only the theme's detail file is absent.
        if (fault == "unreachable") rig.App.CategoryURL = "http://127.0.0.1:9/categories.json";
        rig.Controller.DirectMakeAnimation("5_12");
        // Waits for the problem card itself instead of a fixed number of frames, since the two
        // faults need not show up equally fast.
        Assert.True(rig.F.RunUntil(() => rig.Problem != null));
        Assert.False(rig.OverlayShown);
        Assert.Contains("The theme could not be loaded", rig.Problem!.Find("Message")!.GetComponent<Text>()!.Content);

        // Retry works the address out again from the current setting; otherwise the "unreachable"
        // case would fail a second time.
        rig.App.CategoryURL = rig.Files.Path("categories.json");
        rig.Detail("12", $"[{DetailElement()}]");
        rig.Problem!.GetComponent<CatalogueProblem>()!.Retry();
        rig.Settle();
        Assert.Single(rig.CallsOf("ImageSelection"));
    }

    /// <summary>
    /// Empty parts are kept, so a doubled or trailing question mark yields an empty path and later
    /// photos keep their places.
    /// </summary>
    [Theory]
    [InlineData("a.jpg?b.jpg", new[] { "a.jpg", "b.jpg" })]
    [InlineData("a.jpg??b.jpg", new[] { "a.jpg", "", "b.jpg" })]
    [InlineData("a.jpg?", new[] { "a.jpg", "" })]
    public void Picked_photos_are_split_at_every_question_mark(string message, string[] paths)
    {
        // Both flags start as true so that their reset by the call can be seen.
        rig.App.IsExported = rig.App.IsEditText = true;
        rig.Controller._SpritePathString(message);
        Assert.Equal(paths, rig.App.Card_splitPath);
        Assert.False(rig.App.IsExported || rig.App.IsEditText);
    }

    [Fact]
    public void Going_home_hides_the_buttons_empties_the_screen_and_opens_the_host_home()
    {
        rig.Page("5", 1, Enumerable.Range(1, 2));
        rig.Categories(CategoryFeed(("5", "Birthday")));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        rig.Controller.ButtonPanel!.SetActive(true);
        // Drops the calls made while opening the category, leaving the home call as the only one
        // to be counted.
        rig.F.Calls.Clear();

        rig.Controller.CallHomeFromAndroid();
        rig.F.Frames();
        Assert.False(rig.Controller.ButtonPanel.ActiveSelf);
        Assert.Empty(rig.Cells);
        Assert.Empty(rig.Reader.PreviewList);
        Assert.Empty(rig.Reader.CategoryTextList);
        Assert.Equal(0, rig.Controller.Parent2!.ChildCount);
        var call = Assert.Single(rig.F.Calls);
        Assert.Equal((rig.F.Bridge.ClassName(HostContract.MainActivity), "Call"), (call.ClassName, call.Member));
    }

    [Fact]
    public void The_catalogue_steps_aside_while_a_theme_is_on_screen()
    {
        // Held in a variable, so the same object can be checked both while it is inactive and
        // after it returns.
        var screen = rig.Controller.SceneObject.Find(ContentCreater.ScreenObject)!;
        rig.Controller.ButtonPanel!.SetActive(true);
        rig.F.Frames();
        Assert.False(screen.ActiveSelf);
        rig.Controller.ButtonPanel.SetActive(false);
        rig.F.Frames();
        Assert.True(screen.ActiveSelf);
    }
}
