/*
 * Drives the preview cells of a theme grid through a CatalogueRig and checks what the user would
 * see. Grid serves the themes and waits for the cells, Cell finds one by its number, and a test
 * then presses its See or Animation button. Rig.Settle lets the pending work finish, so assertions
 * placed before it look at the waiting state and those after it at the outcome. Clips and loading
 * overlays are looked up under the rig's overlay container.
 */
using Wishreel.Engine;
using static Wishreel.Player.Tests.Catalogue.CatalogueRig;

namespace Wishreel.Player.Tests.Catalogue;

public class PreviewCellTests : IDisposable
{
    readonly CatalogueRig rig = new();
    public void Dispose() => rig.Dispose();

    PreviewManager Cell(int n) => rig.GridContent.Find($"Preview{n}")!.GetComponent<PreviewManager>()!;

    /// <summary>
    /// The page and the category feed must be in place before the controller is told to open
    /// category 5, and the id has to agree in the three calls. Settling at the end means the cells
    /// exist by the time Cell looks them up.
    /// </summary>
    void Grid(params object[] themes)
    {
        rig.Page("5", 1, Json(themes));
        rig.Categories(CategoryFeed(("5", "Birthday")));
        rig.Controller.ResponceFromAndroid("5");
        rig.Settle();
    }

    [Fact]
    public void See_plays_each_clip_in_the_overlay_container_and_keeps_the_later_template()
    {
        rig.PreviewBundle(1);
        rig.PreviewBundle(2);
        Grid(Theme(1, previews: rig.Previews), Theme(2, previews: rig.Previews));
        Cell(1).See!.Press();
        // Checked before settling: while the clip is still loading, the button is hidden and a
        // Loading object stands in the cell.
        Assert.False(Cell(1).See!.SceneObject.ActiveSelf);
        Assert.Contains(Cell(1).SceneObject.Children, c => c.Name == "Loading");
        rig.Settle();
        Cell(2).See!.Press();
        rig.Settle();
        Assert.Equal(new[] { "Clip1", "Clip2" }, rig.Clips);
        // The first clip is still open here, so this shows that PreviousPreview moves on to the
        // clip started last.
        Assert.Equal("Clip2", UserData.Instance!.PreviousPreview!.GetChild(0).Name);

        // Closing a clip gives its cell back; the other clip plays on.
        rig.Overlays.Children.First(c => c.Find("Clip1") != null).Find(PreviewClose.TemplateName)!.GetComponent<Button>()!.Press();
        rig.F.Frames();
        Assert.Equal(new[] { "Clip2" }, rig.Clips);
        Assert.True(Cell(1).See!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(Cell(1).SceneObject.Children, c => c.Name == "Loading");
        Assert.False(Cell(2).See!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a bundle")]
    [InlineData("unsafe template")]
    [InlineData("path in the name")]
    public void A_preview_that_cannot_play_gives_the_cell_back_and_says_why(string fault)
    {
        // Kept in a variable because the path case changes one of its entries before the grid is
        // served.
        object theme = Theme(1, previews: rig.Previews);
        // The "missing" fault has no case: nothing is written, so the cell asks for a bundle that
        // is not on disk.
        switch (fault)
        {
            case "not a bundle":
                Directory.CreateDirectory(rig.Previews);
                File.WriteAllText(Path.Combine(rig.Previews, "T1.bundle"), "just text");
                break;
            case "unsafe template":
                rig.PreviewBundle(1, "format: 1\nobjects:\n- path: Clip\n  components:\n  - NoSuchComponent\n");
                break;
            case "path in the name":
                // A good bundle is written first, so the refusal has to come from the path in the
                // file name and not from an absent file.
                rig.PreviewBundle(1);
                ((Dictionary<string, object>)theme)["animation_preview_file_name"] = "../previews/T1.bundle";
                break;
        }
        Grid(theme);
        Cell(1).See!.Press();
        rig.Settle();
        Assert.Empty(rig.Clips);
        Assert.True(Cell(1).See!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(Cell(1).SceneObject.Children, c => c.Name == "Loading" && !c.IsDestroyed);
        Assert.NotNull(rig.Problem);
        // The bundle with the unknown component is only required to report some problem; the load
        // message is demanded of the other three faults.
        if (fault != "unsafe template") Assert.True(rig.F.Logged("Failed to load AssetBundle!"));
    }

    [Fact]
    public void A_preview_clip_shows_the_sample_photos_in_its_frames_until_it_closes()
    {
        // The template has one frame, Clip/Slot, bound through VideoImg, so the photo it receives
        // can be read from a single Image.
        rig.PreviewBundle(1, "format: 1\nobjects:\n- path: Clip\n  components:\n  - VideoImageLoop: {VideoImg: [Clip/Slot], remImage: 1}\n- path: Clip/Slot\n  components:\n  - Image\n");
        Grid(Theme(1, previews: rig.Previews));
        Cell(1).See!.Press();
        rig.Settle();
        var slot = rig.Overlays.Children.First(c => !c.IsDestroyed && c.Name == PreviewManager.PreviewAssetName).Find("Slot")!.GetComponent<Image>()!;
        Assert.NotNull(slot.Sprite); // not an empty frame: nobody has chosen photos yet
        Assert.Equal(PreviewManager.SamplePhotos().Count, PhotoList.All.Count);

        rig.Overlays.Children.First(c => c.Find(PreviewClose.TemplateName) != null).Find(PreviewClose.TemplateName)!.GetComponent<Button>()!.Press();
        rig.F.Frames();
        Assert.Null(PhotoList.Current); // the stand-ins leave with the clip
        Assert.Empty(PhotoList.All);
    }

    [Fact]
    public void The_cell_shows_its_picture_and_keeps_its_gradient_when_there_is_none()
    {
        var png = rig.Files.Path("thumb.png");
        // Two by two pixels at four bytes each make the 16 bytes; the width of 2 asserted below
        // then identifies this very picture.
        File.WriteAllBytes(png, ImageCodec.Current.EncodePng(new DecodedImage(2, 2, Enumerable.Repeat((byte)200, 16).ToArray())));
        var withPicture = (Dictionary<string, object>)Theme(1);
        withPicture["theme_image"] = png;
        Grid(withPicture, Theme(2));
        Assert.Equal(2, Cell(1).PreviewPhoto!.Sprite!.Texture.Width);
        Assert.Null(Cell(2).PreviewPhoto!.Sprite);
        Assert.True(rig.F.Logged("The picture of theme 2"));
    }

    [Fact]
    public void Choosing_a_cell_reads_its_detail_into_the_cell_and_asks_for_photos_with_its_values()
    {
        Grid(Theme(1), Theme(2));
        rig.Detail("2", $"[{DetailElement("Slide", 640, 480, 3, "Hearts")}]");
        Cell(2).Animation!.Press();
        Assert.True(rig.OverlayShown);
        rig.Settle();
        var c = Cell(2);
        Assert.Equal(("Hearts", "Slide", "3", "640", "480"), (c.PrefabName, c.VideoType, c.NoOfImage, c.ImageWidth, c.ImageHight));
        // The detail belongs to the chosen cell, so the controller's own PrefabName stays empty
        // while the cell and the app carry "Hearts".
        Assert.Equal("", rig.Controller.PrefabName);
        Assert.Equal(("Hearts", "http://catalogue/songs/Hearts.ogg"), (rig.App.PrefabName, rig.App.AudioURL));
        var call = Assert.Single(rig.CallsOf("ImageSelection"));
        // The first argument is left out of the comparison; the size and photo count must arrive
        // as the numbers 640, 480 and 3, though the cell holds them as text.
        Assert.Equal(new object?[] { 640, 480, 3, "http://catalogue/songs/Hearts.ogg", "Hearts.ogg", 100 }, call.Arguments.Skip(1));
    }

    [Fact]
    public void Choosing_twice_asks_twice_and_shows_two_overlays()
    {
        Grid(Theme(1));
        rig.Detail("1", $"[{DetailElement()}]");
        Cell(1).Animation!.Press();
        Cell(1).Animation!.Press();
        // Counted before settling, while both requests are still open; neither press cancels or
        // absorbs the other.
        Assert.Equal(2, rig.Overlays.Children.Count(o => o.Name == "Loading" && !o.IsDestroyed));
        rig.Settle();
        Assert.Equal(2, rig.CallsOf("ImageSelection").Count());
    }
}
