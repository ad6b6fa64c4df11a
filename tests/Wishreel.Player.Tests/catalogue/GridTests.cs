/*
 * Checks the grid's geometry, its paging and its snapping to a row. A pull past the end asks for
 * the page after the last one requested and sets InNewlyCreated, which blocks further requests
 * until a layout clears it. Most tests begin with a settled first page; the others set the content
 * up by hand or use themes with real preview bundles.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Catalogue;

public class GridTests : IDisposable
{
    readonly CatalogueRig rig = new();
    public void Dispose() => rig.Dispose();

    void FirstPage(int themes)
    {
        rig.Page("5", 1, Enumerable.Range(1, themes));
        rig.Categories(CatalogueRig.CategoryFeed(("5", "Birthday")));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
    }

    /// <summary>
    /// Cells are listed as x, y pairs. A row adds 557 to the height and an even count adds 130 for
    /// the lower right column, so 6 themes give 3 * 557 + 130 = 1801. The first cell is at (1801 -
    /// 547) / 2 - 5 = 622 and the header 210 above it, at 832.
    /// </summary>
    [Theory]
    [InlineData(6, 3, 1801, 832, new[] { -175, 622, 175, 492, -175, 65, 175, -65, -175, -492, 175, -622 })]
    [InlineData(5, 3, 1671, 767, new[] { -175, 557, 175, 427, -175, 0, 175, -130, -175, -557 })]
    [InlineData(1, 1, 557, 210, new[] { -175, 0 })]
    [InlineData(0, 0, 130, -3, new int[0])]
    public void A_first_page_is_sized_and_staggered_with_the_header_above_the_right_column(int themes, int rows, int height, int headerY, int[] cells)
    {
        FirstPage(themes);
        Assert.Equal(rows, rig.Grid.ColumnCount);
        Assert.Equal(new Vector2(720, height), rig.GridContent.Transform.SizeDelta);
        var header = rig.GridContent.GetChild(0);
        Assert.Equal((GridManager.HeaderName, new Vector2(175, headerY)), (header.Name, header.Transform.AnchoredPosition));
        // Child 0 is the header and is skipped; the casts drop fractions, so positions are
        // compared as whole units.
        var placed = rig.GridContent.Children.Skip(1).SelectMany(c => new[] { (int)c.Transform.AnchoredPosition.X, (int)c.Transform.AnchoredPosition.Y });
        Assert.Equal(cells, placed);
    }

    [Fact]
    public void Paging_asks_once_per_pull_until_the_page_is_laid_out_and_goes_on_past_the_last_page()
    {
        FirstPage(6);
        rig.Page("5", 2, "[]");
        rig.Reader.PreviewList.Clear(); // no effect on paging: it works from the last request
        rig.Reader.PreviewList.AddRange(Enumerable.Range(1, 6).Select(n => new JsonReader.Preview { Theme_Id = n.ToString() }));

        // A page that never arrives holds the guard: further pulls ask for nothing.
        var pageTwo = rig.Files.Path("themes/5/2.json");
        // With its file moved away the request for page two fails, so no layout follows and the
        // guard stays set.
        File.Move(pageTwo, pageTwo + ".later");
        rig.PullPastTheEnd();
        rig.Settle();
        Assert.True(rig.Grid.InNewlyCreated);
        Assert.True(rig.F.Logged("Asking for theme page 2"));
        rig.PullPastTheEnd();
        Assert.Equal(2, rig.Reader.PAGEID);

        // Once a page is laid out (an empty one too), every pull asks for the page after.
        File.Move(pageTwo + ".later", pageTwo);
        // Putting the file back loads nothing by itself; laying out page two directly is what
        // releases the guard.
        rig.Controller.CreateContent(2);
        Assert.False(rig.Grid.InNewlyCreated);
        rig.Page("5", 3, "[]");
        rig.PullPastTheEnd();
        rig.Settle();
        Assert.Equal(3, rig.Reader.PAGEID);
        rig.Page("5", 4, "[]");
        rig.PullPastTheEnd();
        rig.Settle();
        Assert.Equal(4, rig.Reader.PAGEID);
        Assert.False(rig.Grid.InNewlyCreated);
    }

    [Fact]
    public void A_pull_before_any_feed_asks_for_page_one_with_empty_ids()
    {
        var grid = rig.Grid;
        // A small height set by hand gives the empty content an end to be pulled past.
        rig.GridContent.Transform.SizeDelta = new Vector2(720, 10);
        rig.PullPastTheEnd();
        Assert.Equal(("", "", 1), (rig.Reader.APPID, rig.Reader.CATEGORYID, rig.Reader.PAGEID));
        Assert.True(grid.InNewlyCreated);
    }

    [Fact]
    public void A_later_page_without_the_header_is_not_placed_and_keeps_the_guard()
    {
        FirstPage(6);
        // The first page's layout cleared the guard, so it is set again to show that a failed
        // layout leaves it alone.
        rig.Grid.InNewlyCreated = true;
        SceneObject.Destroy(rig.GridContent.GetChild(0));
        // Lets the header's destruction take effect before the layout looks for it.
        rig.F.Frames();
        Assert.Throws<InvalidOperationException>(() => rig.Grid.SetAllChild(2));
        Assert.True(rig.Grid.InNewlyCreated);
    }

    /// <summary>
    /// Target 4 plays Preview3, the first of its pair, and 5 plays itself, but 2 plays Preview2 and
    /// not Preview1.
    /// </summary>
    [Theory]
    [InlineData(2, "Preview2")]
    [InlineData(4, "Preview3")]
    [InlineData(5, "Preview5")]
    public void Snapping_plays_the_preview_of_the_row_start(int target, string played)
    {
        // The themes point at the folder of packed bundles, because the default preview folder
        // does not exist and no clip could load from it.
        rig.Page("5", 1, CatalogueRig.Json(Enumerable.Range(1, 6).Select(n => CatalogueRig.Theme(n, previews: rig.Previews)).ToArray()));
        for (int n = 1; n <= 6; n++) rig.PreviewBundle(n);
        rig.Categories(CatalogueRig.CategoryFeed(("5", "Birthday")));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
        rig.Grid.SnapTo(target);
        rig.Settle();
        // The clip is recognised by the last character of the cell's name, which works for
        // single-digit numbers only. The comparison also proves that just one clip is present.
        Assert.Equal(new[] { "Clip" + played[^1] }, rig.Clips.Select(c => c.Length > 0 ? c : "none"));
        Assert.False(rig.GridContent.Find(played)!.Find("See")!.ActiveSelf);
    }
}
