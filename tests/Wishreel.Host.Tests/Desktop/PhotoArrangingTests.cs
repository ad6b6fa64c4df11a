using Wishreel.Backends.Raylib;
using Wishreel.Engine;
using Wishreel.Host.Desktop.Photos;
using Wishreel.Player.Tests.Screen;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// Arranging one photo: the crop frame keeps the theme's photo shape and stays inside the picture
/// however it is moved or zoomed, and the photo written from it is the frame's part of the upright
/// picture at exactly the theme's size, a camera's sideways portrait included.
/// </summary>
public class PhotoArrangingTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-arrange-").FullName;
    public PhotoArrangingTests() => ImageCodec.Current = RaylibImageCodec.Instance;
    public void Dispose() => Directory.Delete(folder, true);

    static float PixelAspect(PhotoCrop c) => c.Frame.Width * c.PictureWidth / (c.Frame.Height * c.PictureHeight);

    [Theory]
    // picture, target, then a move and a zoom: the frame keeps the target's shape inside the picture
    [InlineData(400, 300, 300, 400, 1f, 0f, 1f)]        // pushed past the right edge: stops at it
    [InlineData(400, 300, 300, 400, -1f, -1f, 100f)]    // zoomed far in: five times at most, in the top left corner
    [InlineData(300, 900, 300, 300, 0f, 1f, 0.01f)]     // zoomed out past the largest frame: stays the largest
    [InlineData(1000, 1000, 720, 1280, 0.05f, 0f, 2f)]  // a square photo for a tall slot
    public void The_crop_frame_keeps_the_theme_shape_and_stays_inside_the_picture(int pw, int ph, int tw, int th, float dx, float dy, float zoom)
    {
        var crop = new PhotoCrop(pw, ph, tw, th);
        Assert.Equal(CoverCrop.Window(pw, ph, tw, th), crop.Frame);
        Assert.False(crop.IsChanged);
        crop.ZoomBy(zoom);
        crop.Move(dx, dy);
        var f = crop.Frame;
        Assert.Equal((float)tw / th, PixelAspect(crop), 3);
        Assert.InRange(crop.Zoom, 1f, PhotoCrop.MostZoom);
        Assert.True(f.X >= -1e-6f && f.Y >= -1e-6f && f.XMax <= 1 + 1e-6f && f.YMax <= 1 + 1e-6f, $"the frame {f} leaves the picture");
        if (dx >= 1) Assert.Equal(1f, f.XMax, 4);
        if (dx <= -1 && dy <= -1) Assert.Equal((0f, 0f), (f.X, f.Y));
        if (zoom > 1) Assert.True(crop.IsChanged);
    }

    [Theory]
    [InlineData(180, 320)]  // smaller than the crop: averaged down
    [InlineData(720, 1280)] // larger: blended up
    public void A_sideways_camera_portrait_is_written_upright_at_the_theme_size(int width, int height)
    {
        var source = PhotoPictures.SidewaysJpeg(Path.Combine(folder, "phone.jpg"), PhotoPictures.Upright(360, 480, 72, band: 40));
        var crop = new PhotoCrop(360, 480, width, height); // the thumbnail's upright shape
        var written = ArrangedPhotos.Write(source, crop, Path.Combine(folder, "cache"), "stamp", 0);

        Assert.Equal(Path.Combine(folder, "cache", "photo-stamp-1.jpg"), written);
        var image = RaylibImageCodec.Instance.Decode(File.ReadAllBytes(written));
        Assert.Equal((width, height), (image.Width, image.Height));
        Color At(int x, int y) { int i = (y * width + x) * 4; return Color.FromBytes(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], 255); }
        static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.1f && MathF.Abs(a.G - b.G) < 0.1f && MathF.Abs(a.B - b.B) < 0.1f;
        Assert.True(Near(At(width / 2, height / 40), PhotoPictures.Band), $"the top is {At(width / 2, height / 40)}, not the band: the photo is not upright");
        Assert.True(Near(At(width / 2, height / 2), PhotoPictures.Disc), "the middle is not the disc");
        // The disc is as wide as it is tall: cut and resized without stretching.
        int across = Enumerable.Range(0, width).Count(x => Near(At(x, height / 2), PhotoPictures.Disc));
        int down = Enumerable.Range(0, height).Count(y => Near(At(width / 2, y), PhotoPictures.Disc));
        Assert.True(Math.Abs(across - down) <= Math.Max(2, across / 50), $"the disc is {across} x {down} pixels");
    }

    [Fact]
    public void A_photo_that_is_gone_or_damaged_is_refused_by_name()
    {
        var crop = new PhotoCrop(10, 10, 10, 10);
        var gone = Assert.Throws<Player.PhotoRefusedException>(() => ArrangedPhotos.Write(Path.Combine(folder, "gone.jpg"), crop, folder, "s", 0));
        Assert.Contains("does not exist", gone.Reason);
        var damaged = Path.Combine(folder, "damaged.png");
        File.WriteAllBytes(damaged, new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 });
        var e = Assert.Throws<Player.PhotoRefusedException>(() => ArrangedPhotos.Write(damaged, crop, folder, "s", 0));
        Assert.StartsWith($"\"{damaged}\" cannot be decoded", e.Message);
        Assert.Empty(Directory.EnumerateFiles(folder, "photo-*"));
    }
}

/// <summary>The picker's thumbnails: made off the frame thread, and bounded however many photos a folder holds.</summary>
public class ThumbnailTests
{
    [Fact]
    public void Thumbnails_are_made_on_a_worker_and_a_long_folder_keeps_only_a_few_pages_of_them()
    {
        ImageCodec.Current = RaylibImageCodec.Instance;
        var folder = Directory.CreateTempSubdirectory("wishreel-thumbs-").FullName;
        try
        {
            using var world = new World();
            var paths = Enumerable.Range(0, Thumbnails.MostKept + 40).Select(i => PhotoPictures.Png(Path.Combine(folder, $"p{i:000}.png"), PhotoPictures.Upright(600, 400, 50))).ToList();
            var thumbnails = new Thumbnails(world);
            int frameThread = Environment.CurrentManagedThreadId, doneOnFrameThread = 0;
            thumbnails.Done += _ => { if (Environment.CurrentManagedThreadId == frameThread) doneOnFrameThread++; };
            foreach (var p in paths) thumbnails.Get(p);
            Assert.False(thumbnails.Get(paths[0]).IsDone); // nothing is decoded while asked for
            for (int i = 0; i < 10_000 && thumbnails.IsBusy; i++)
            {
                Assert.True(world.BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(30)), "a thumbnail took over 30 s");
                world.StepFrames(1);
            }

            Assert.Equal(paths.Count, doneOnFrameThread);
            var first = thumbnails.Get(paths[0]);
            Assert.Equal((240, 160), (first.Width, first.Height));
            thumbnails.KeepOnly(paths.Take(16).ToHashSet());
            Assert.Equal(Thumbnails.MostKept, thumbnails.WithPixels);
            Assert.True(thumbnails.Get(paths[3]).IsUsable); // the page on screen kept its thumbnails
        }
        finally { Directory.Delete(folder, true); }
    }
}
