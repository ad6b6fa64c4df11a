/*
 * Follows feed files through the reader into records, grid cells and category buttons, and checks
 * what is left when a feed is faulty. Opening a category reads page one, and a pull past the end
 * reads the next page. Records pile up in PreviewList across pages, while cells are made by a
 * separate layout step that runs only after a whole page has been read. A fault therefore can
 * leave records without cells, together with a problem card that offers another try.
 */
using System.Numerics;
using Wishreel.Engine;
using static Wishreel.Player.Tests.Catalogue.CatalogueRig;

namespace Wishreel.Player.Tests.Catalogue;

public class FeedReaderTests : IDisposable
{
    readonly CatalogueRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// With 4 and 6 themes, records 1 to 10 are kept but the cells are Preview1 to Preview4 and
    /// Preview7 to Preview10. With 6 on the first page, no number is skipped.
    /// </summary>
    [Theory]
    [InlineData(6, 2, 7)]
    [InlineData(6, 6, 7)]
    [InlineData(4, 6, 7)]
    public void Pages_accumulate_and_each_layout_makes_cells_from_its_own_first_position(int first, int second, int firstNewCell)
    {
        rig.Page("5", 1, Enumerable.Range(1, first));
        rig.Page("5", 2, Enumerable.Range(first + 1, second));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        Assert.Equal(Enumerable.Range(1, first).Select(n => $"Preview{n}"), rig.Cells);
        // The copy includes the header at index 0, so index 1 is the first theme's cell.
        var pageOneCells = rig.GridContent.Children.ToArray();

        rig.PullPastTheEnd();
        rig.Settle();

        var all = first + second;
        Assert.Equal(Enumerable.Range(1, all).Select(n => n.ToString()), rig.Reader.PreviewList.Select(p => p.Theme_Id));
        // Page 2's layout step makes cells only from position 6 on: with a short first page, the
        // records at positions 4 and 5 never get one.
        var expected = Enumerable.Range(1, first).Concat(Enumerable.Range(firstNewCell, all - firstNewCell + 1)).Select(n => $"Preview{n}");
        Assert.Equal(expected, rig.Cells);
        Assert.All(pageOneCells, c => Assert.False(c.IsDestroyed));
        Assert.Equal(2, rig.Reader.PAGEID);
        // ColumnCount holds the number of rows, two themes to a row and rounded up. It counts
        // records and not cells, so 4 and 6 themes give 5 even though only 8 cells exist.
        Assert.Equal((all + 1) / 2, rig.Grid.ColumnCount);
        Assert.False(rig.Grid.InNewlyCreated);
        // The whole grid is laid out again: the first cell moved up with the taller content.
        Assert.Equal(((int)rig.GridContent.Transform.SizeDelta.Y - 547) / 2 - 5, (int)pageOneCells[1].Transform.AnchoredPosition.Y);
    }

    [Fact]
    public void Records_carry_the_ids_of_the_request_not_the_feed_and_cells_copy_them()
    {
        // The feed's own ids differ from the request's 99 and 5, so a record that took them from
        // the feed would be noticed.
        rig.Page("5", 1, Json(new[] { Theme(1, appId: "other", category: "9"), Theme(2, appId: "x", category: "y") }));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        Assert.All(rig.Reader.PreviewList, p => Assert.Equal(("99", "5"), (p.App_Id, p.CategoryID)));
        var cell = rig.GridContent.Find("Preview2")!.GetComponent<PreviewManager>()!;
        Assert.Equal(("99", "5", "2", "/no/such/previews", "T2.bundle", "/no/such/thumb2.png"),
            (cell.AppID, cell.CategoryID, cell.ID, cell.PreviewURL, cell.PreviewName, cell.URL));
        // The thumbnails named in the feed do not exist, and that does not keep the overlay up.
        Assert.False(rig.OverlayShown);
    }

    [Fact]
    public void A_second_category_feed_replaces_the_first_and_the_bar_follows_it()
    {
        rig.Categories(CategoryFeed(("1", "Birthday"), ("2", "Anniversary"), ("3", "Love")));
        // Reads the category feed alone, without opening a category or touching the theme list.
        rig.Reader.LoadTextCategory();
        rig.Settle();
        Assert.Equal(new[] { "Birthday", "Anniversary", "Love" }, rig.Reader.CategoryTextList.Select(c => c.Category_Name));
        Assert.Equal(3, rig.Controller.Parent2!.ChildCount);

        rig.Categories(CategoryFeed(("3", "Love")));
        rig.Reader.LoadTextCategory();
        rig.Settle();
        var only = Assert.Single(rig.Reader.CategoryTextList);
        Assert.Equal(("3", "Love", "7"), (only.Category_Id, only.Category_Name, only.App_Id));
        // Destroyed buttons are filtered out, so only the bar built from the second feed is
        // counted.
        var button = Assert.Single(rig.Controller.Parent2!.Children, c => !c.IsDestroyed);
        var item = button.GetComponent<CategoryItem>()!;
        Assert.Equal(("Love", "7", "3"), (item.CategoryName!.Content, item.App_ID, item.Category_ID));
    }

    [Fact]
    public void An_element_without_theme_id_stops_the_page_there_and_nothing_is_laid_out()
    {
        // The element is copied before its id is removed; the other fields stay valid, so theme_id
        // is the only fault.
        var broken = new Dictionary<string, object>((Dictionary<string, object>)Theme(3));
        broken.Remove("theme_id");
        rig.Page("5", 1, Enumerable.Range(1, 6));
        // The fault sits third: 7 and 8 are already stored when it is met, and 9 behind it is
        // never reached.
        rig.Page("5", 2, Json(new[] { Theme(7), Theme(8), broken, Theme(9) }));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        rig.PullPastTheEnd();
        rig.Settle();

        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8" }, rig.Reader.PreviewList.Select(p => p.Theme_Id));
        // Layout did not run for page two, so 7 and 8 are records without cells.
        Assert.Equal(6, rig.Cells.Length);
        Assert.True(rig.Grid.InNewlyCreated); // no layout, so the guard holds
        Assert.Contains("theme_id", rig.Problem!.Find("Message")!.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// The faults range from text that is not JSON, through a wrong outer shape, to a single null
    /// or object value where a text or number is needed. The message names the field in the last
    /// two cases.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>", "Malformed JSON")]
    [InlineData("{\"data\": []}", "must be a JSON array")]
    [InlineData("[{\"theme_image\": null, \"theme_id\": 1, \"animation_preview_file\": \"a\", \"animation_preview_file_name\": \"b\"}]", "theme_image")]
    [InlineData("[{\"theme_image\": \"a\", \"theme_id\": {}, \"animation_preview_file\": \"a\", \"animation_preview_file_name\": \"b\"}]", "theme_id")]
    public void A_bad_theme_page_takes_the_overlay_away_says_what_is_wrong_and_can_be_tried_again(string feed, string named)
    {
        rig.Page("5", 1, feed);
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        Assert.False(rig.OverlayShown);
        var problem = rig.Problem ?? throw new Xunit.Sdk.XunitException("no problem card shown");
        Assert.Contains(named, problem.Find("Message")!.GetComponent<Text>()!.Content);
        Assert.Empty(rig.Cells);

        // The repaired page must be in place before the button is pressed, since the press
        // requests the same page again.
        rig.Page("5", 1, Enumerable.Range(1, 3));
        problem.GetComponent<CatalogueProblem>()!.TryAgain!.Press();
        rig.Settle();
        Assert.Equal(new[] { "Preview1", "Preview2", "Preview3" }, rig.Cells);
        Assert.Null(rig.Problem);
        Assert.False(rig.OverlayShown);
    }

    [Fact]
    public void Numbers_are_read_as_their_decimal_text()
    {
        // A fraction is accepted as well as a whole number, and both keep the digits written in
        // the feed.
        rig.Page("5", 1, "[{\"theme_image\": \"a.png\", \"theme_id\": 120, \"animation_preview_file\": 3, \"animation_preview_file_name\": 4.5}]");
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        var record = Assert.Single(rig.Reader.PreviewList);
        Assert.Equal(("120", "3", "4.5"), (record.Theme_Id, record.Preview_URL, record.Preview_Name));
    }

    [Theory]
    [InlineData("[1, 2]", "is not an object")]
    [InlineData("{\"data\": {}}", "must be a JSON array")]
    [InlineData("{\"data\": [{\"application_id\": \"1\", \"id\": null, \"category_name\": \"x\"}]}", "is null")]
    public void A_bad_category_feed_keeps_the_records_before_the_fault_and_builds_no_bar(string feed, string named)
    {
        // A good feed first, so there is a one-button bar that the faulty feed could damage.
        rig.Categories(CategoryFeed(("1", "Birthday")));
        rig.Reader.LoadTextCategory();
        rig.Settle();
        rig.Categories(feed);
        rig.Reader.LoadTextCategory();
        rig.Settle();
        Assert.Contains(named, rig.Problem!.Find("Message")!.GetComponent<Text>()!.Content);
        // Counted without leaving out destroyed children, so the bar was neither rebuilt nor added
        // to.
        Assert.Single(rig.Controller.Parent2!.Children); // the old bar stays
    }

    [Fact]
    public void A_catalogue_without_addresses_says_so_instead_of_asking()
    {
        // The category feed stays readable, so the problem card can only come from the theme
        // address.
        rig.App.PreviewURL = ForPermission.DefaultSetting;
        rig.Categories(CategoryFeed(("5", "Birthday")));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        Assert.False(rig.OverlayShown);
        Assert.Contains("remote setting \"Preview\" is \"Default\"", rig.Problem!.Find("Message")!.GetComponent<Text>()!.Content);
    }
}
