/*
 * Checks the category bar: its labels and sprites, and the exchange with the host that a tap
 * starts. The constructor opens category 2 with three themes, and xUnit builds a new instance for
 * every test case, so each starts from that state. A tap only asks the host about connectivity.
 * The test then plays the host by calling ResponceOfInternetCategory on the button, and that
 * answer decides whether a page is loaded.
 */
using Wishreel.Engine;
using static Wishreel.Player.Tests.Catalogue.CatalogueRig;

namespace Wishreel.Player.Tests.Catalogue;

public class CategoryBarTests : IDisposable
{
    readonly CatalogueRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Buttons are named by their place in the feed, counted from 1. The ids in this feed are 1 to
    /// 3 in the same order, so n is also the category id.
    /// </summary>
    CategoryItem Button(int n) => rig.Controller.Parent2!.Find($"Category_{n}")!.GetComponent<CategoryItem>()!;

    static Color Label(CategoryItem item) => item.SceneObject.Find("Text")!.GetComponent<Text>()!.Color;
    static Sprite? Picture(CategoryItem item) => item.GetComponent<Image>()!.Sprite;

    public CategoryBarTests()
    {
        rig.Page("2", 1, Enumerable.Range(1, 3));
        rig.Categories(CategoryFeed(("1", "Birthday"), ("2", "Anniversary"), ("3", "Love")));
        // Page and category files are already on disk here, because this call starts the reading
        // and Settle only lets it finish.
        rig.Controller.ResponceFromAndroid("2");
        rig.Settle();
    }

    [Fact]
    public void The_bar_shows_every_category_with_the_open_one_selected()
    {
        Assert.Equal(new[] { "Birthday", "Anniversary", "Love" }, rig.Controller.Parent2!.Children.Select(c => c.GetComponent<CategoryItem>()!.CategoryName!.Content));
        Assert.Equal(Color.White, Label(Button(2)));
        Assert.Same(Button(2).Selected_Sprite, Picture(Button(2)));
        Assert.Equal(CategoryItem.UnselectedLabel, Label(Button(1)));
        var xs = rig.Controller.Parent2!.Children.Select(c => c.Transform.AnchoredPosition.X).ToArray();
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2], "buttons side by side");
    }

    [Fact]
    public void A_tap_asks_the_host_and_ok_opens_page_one_of_that_category()
    {
        rig.Page("3", 1, Json(new[] { Theme(31), Theme(32) }));
        // Another button's own unselected picture is replaced by the tapped button's one.
        Button(1).UnSelected_Sprite = null;
        Button(3).GetComponent<Button>()!.Press();
        Assert.True(rig.OverlayShown);
        var ask = Assert.Single(rig.CallsOf("checkConnectivity"));
        // The first argument is left out of the comparison; the next one is the name of the tapped
        // button.
        Assert.Equal(new object?[] { "Category_3", "Category" }, ask.Arguments.Skip(1));

        Button(3).ResponceOfInternetCategory("ok");
        // No frame has run since the answer, so the old content's height is dropped at once and
        // not when the new page arrives.
        Assert.Equal(0, rig.GridContent.Transform.SizeDelta.Y);
        rig.Settle();
        Assert.Equal(new[] { "31", "32" }, rig.Reader.PreviewList.Select(p => p.Theme_Id));
        // The application id 7 comes from the category feed's record, whereas opening a category
        // through ResponceFromAndroid leaves 99.
        Assert.Equal(("7", "3"), (rig.Reader.APPID, rig.Reader.CATEGORYID));
        Assert.Equal(new[] { "Preview1", "Preview2" }, rig.Cells);
        Assert.Same(Button(3).UnSelected_Sprite, Picture(Button(1)));
        Assert.Same(Button(3).UnSelected_Sprite, Picture(Button(2)));
        Assert.Equal(CategoryItem.UnselectedLabel, Label(Button(2)));
        Assert.Equal((Color.White, Button(3).Selected_Sprite), (Label(Button(3)), Picture(Button(3))));
        Assert.False(rig.OverlayShown);
    }

    [Fact]
    public void Tapping_the_selected_category_again_reloads_its_first_page()
    {
        // These are the same three themes that are already shown, so a reload that appended
        // instead of replacing would give six records.
        rig.Page("2", 1, Json(new[] { Theme(1), Theme(2), Theme(3) }));
        Button(2).GetComponent<Button>()!.Press();
        Button(2).ResponceOfInternetCategory("ok");
        rig.Settle();
        Assert.Equal(new[] { "1", "2", "3" }, rig.Reader.PreviewList.Select(p => p.Theme_Id));
        Assert.Equal(new[] { "Preview1", "Preview2", "Preview3" }, rig.Cells);
    }

    /// <summary>
    /// Only the exact lower-case "ok" opens the category, so "OK" ends up with "offline" and the
    /// empty answer.
    /// </summary>
    [Theory]
    [InlineData("OK")]
    [InlineData("offline")]
    [InlineData("")]
    public void Any_other_answer_is_no_connection_and_changes_nothing_but_the_overlay(string answer)
    {
        Button(3).GetComponent<Button>()!.Press();
        Button(3).ResponceOfInternetCategory(answer);
        rig.Settle();
        Assert.False(rig.OverlayShown);
        Assert.Equal(("2", 3), (rig.Reader.CATEGORYID, rig.Cells.Length));
        Assert.Equal(Color.White, Label(Button(2)));
    }

    [Fact]
    public void Exception_asks_the_host_again_with_the_same_arguments()
    {
        // No Settle is needed, as both the tap and the "exception" answer reach the host within
        // the call itself.
        Button(1).GetComponent<Button>()!.Press();
        Button(1).ResponceOfInternetCategory("exception");
        var asks = rig.CallsOf("checkConnectivity").ToArray();
        Assert.Equal(2, asks.Length);
        Assert.Equal(asks[0].Arguments.Skip(1), asks[1].Arguments.Skip(1));
    }
}
