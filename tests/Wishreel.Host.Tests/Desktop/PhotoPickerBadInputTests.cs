/*
 * Opens the photo picker on folders prepared with bad content and checks its message line, photo
 * counter, grid and log. FolderWith lays out the files, and Run makes that folder the first place,
 * opens the picker and wraps the test's steps between a wait and a quit. Steps are JSON lines, and
 * only get and children steps add to Values, in script order. The case of a vanishing folder
 * builds its own run, because it needs one more action in the setup.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Wishreel.Engine;
using Wishreel.Host.Desktop;
using Wishreel.Host.Desktop.Photos;
using Wishreel.Host.Tests.EndToEnd;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// What a person's folders hold besides good photos, through the stdio host: each bad thing is said
/// on the picker's message line and in the log, and the picker goes on (a good photo beside it can
/// still be chosen). Nothing waits on a pipe or decodes a picture of 100 megapixels.
/// </summary>
public class PhotoPickerBadInputTests : EndToEndTest
{
    /// <summary>
    /// The literal steps below spell this name out as PhotoPicker, so a change to ObjectName has to
    /// be carried into them by hand.
    /// </summary>
    const string Picker = PhotoPickerScreen.ObjectName;
    /// <summary>
    /// The @ only lets a C# keyword serve as a member name; the JSON key is written as object.
    /// </summary>
    static readonly string Message = JsonSerializer.Serialize(new { get = new { @object = $"{Picker}/Message/Text", component = "Text", field = "Content" } });
    static readonly string Counter = JsonSerializer.Serialize(new { get = new { @object = $"{Picker}/Counter", component = "Text", field = "Content" } });

    /// <summary>
    /// Builds the start of a PNG: 8 bytes of signature, then an IHDR chunk of 4 length, 4 type, 13
    /// data and 4 checksum bytes, 33 in all. The checksum stays zero and no pixels follow, so the
    /// declared size is all there is to judge.
    /// </summary>
    static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG numbers are big-endian: a width of 12000 is stored as 00 00 2E E0.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        // Bit depth 8 and colour type 6, which is RGBA.
        bytes[24] = 8; bytes[25] = 6;
        return bytes;
    }

    // A bad file named "a-…" (first in the grid) beside a good photo "b.png".
    string FolderWith(string kind)
    {
        var folder = Directory.CreateDirectory(media.Path("photos")).FullName;
        File.Copy(media.Photo("good.png", 64, 48), Path.Combine(folder, "b.png"));
        var bad = Path.Combine(folder, kind switch { "huge" or "not a picture" => "a.png", _ => "a.jpg" });
        // A kind without a case, such as "none", writes no bad file, which leaves b.png alone in
        // the folder as Cell0.
        switch (kind)
        {
            case "huge": File.WriteAllBytes(bad, PngHeader(12_000, 9_000)); break; // 108 megapixels declared in 33 bytes
            case "not a picture": File.WriteAllText(bad, "shopping list: flowers, cake"); break;
            // The first bytes open a JPEG and its APP0 segment, so the file passes for one, but no
            // frame header follows to give a width and height.
            case "corrupt": File.WriteAllBytes(bad, new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 1, 2, 3, 4, 5 }.Concat(new byte[3000]).ToArray()); break;
            case "pipe":
                // Opening a named pipe for reading blocks until something writes to it, and
                // nothing here does, so a picker that opened it would hang the run. Waiting for
                // mkfifo makes sure the pipe is there before the folder is listed.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", bad)) mkfifo.WaitForExit();
                break;
        }
        return folder;
    }

    StdioScript Run(string samples, params string[] steps) =>
        StdioScript.Run(Options, new DesktopHostOptions(), app =>
        {
            DesktopScript.WithoutHome(app);
            app.World.SetService(new PhotoPlaces(samples, Directory.CreateDirectory(media.Path("pictures")).FullName, media.Path("cache")));
                // Posted after the places are set, so the picker opens on the test's folders. The
                // 2 is the count that the counter shows as "of 2".
                app.World.Post(() => Player.HostContract.Call(Player.HostContract.OpenCallsActivity, "ImageSelection", 360, 640, 2, "", "", 50));
        }, new[] { """{"until":{"exists":"PhotoPicker"}}""", """{"frames":5}""" }.Concat(steps).Append("""{"quit":true}""").ToArray());

    /// <summary>
    /// The first case declares 12000 x 9000 = 108000000 pixels, more than twice the limit.
    /// </summary>
    [Theory]
    [InlineData("huge", "\"a.png\" is 12000x9000 pixels, over the limit of 50000000")]
    [InlineData("not a picture", "\"a.png\" is not a PNG or JPEG image")]
    [InlineData("corrupt", "\"a.jpg\" is a damaged JPG image: its header gives no picture size")]
    [InlineData("pipe", "\"a.jpg\" gives no size: it is empty, or a pipe or device rather than a regular file")]
    public void A_bad_picture_in_a_folder_is_said_and_the_good_one_beside_it_can_be_chosen(string kind, string said)
    {
        // Cell0 is the bad file and Cell1 is b.png. The counter is read after each tap, to show
        // that the refusal took up no place.
        var run = Run(FolderWith(kind),
            """{"tap":"PhotoPicker/Pick/Grid/Cell0"}""", Message, Counter,
            """{"tap":"PhotoPicker/Pick/Grid/Cell1"}""", Counter);

        Assert.True(!run.Errors.Any(), run.Dump());
        Assert.Equal($"{said}; choose another photo.", run.Values[0].GetString());
        Assert.Equal("0 of 2 photos chosen", run.Values[1].GetString());
        Assert.Equal("1 of 2 photos chosen", run.Values[2].GetString());
        Assert.Contains(run.Logs, l => l.StartsWith($"Photo picker: {said}", StringComparison.Ordinal));
    }

    [Fact]
    public void Dropped_folders_and_files_that_are_no_pictures_are_named_and_the_pictures_among_them_chosen()
    {
        var samples = FolderWith("none");
        var folder = Directory.CreateDirectory(media.Path("Holiday")).FullName;
        var notes = media.Text("notes.txt", "not a photo");
        var photo = media.Photo("dropped.png", 40, 40);
        // All four go in as one drop. The path of gone.jpg is only named, and no file is made
        // there.
        var run = Run(samples, JsonSerializer.Serialize(new { drop = new[] { folder, notes, photo, media.Path("gone.jpg") } }), Message, Counter,
            """{"children":"PhotoPicker/Pick/Grid"}""");

        Assert.True(!run.Errors.Any(), run.Dump());
        // The refusals are joined in the order of the drop, passing over the photo that was
        // accepted.
        Assert.Equal("\"Holiday\" is a folder: drop the photos themselves, or open the folder in the grid; \"notes.txt\" is not a picture (JPEG or PNG); \"gone.jpg\" is not there.",
            run.Values[0].GetString());
        Assert.Equal("1 of 2 photos chosen", run.Values[1].GetString());
        Assert.Contains(run.Logs, l => l.StartsWith("Photo picker: \"Holiday\" is a folder", StringComparison.Ordinal));
        Assert.Equal(2, run.Values[2].GetArrayLength()); // the dropped photo first, then the folder's own
    }

    [Fact]
    public void An_empty_place_and_a_folder_removed_while_it_is_shown_are_said_and_another_place_still_opens()
    {
        var trip = FolderWith("none");
        var run = Run(trip,
            """{"tap":"PhotoPicker/Pick/Places/Place1"}""", Message,               // the empty Pictures folder
            """{"tap":"PhotoPicker/Pick/Places/Place0"}""",
            """{"frames":1}""");
        Assert.True(!run.Errors.Any(), run.Dump());
        Assert.Equal("There are no pictures in \"pictures\". Choose another place, or drop photos onto the window.", run.Values[0].GetString());

        // The same, with the folder taken away between showing it and pressing a photo in it.
        var removed = StdioScript.Run(Options, new DesktopHostOptions(), app =>
        {
            DesktopScript.WithoutHome(app);
            app.World.SetService(new PhotoPlaces(trip, Directory.CreateDirectory(media.Path("pictures")).FullName, media.Path("cache")));
                app.World.Post(() => Player.HostContract.Call(Player.HostContract.OpenCallsActivity, "ImageSelection", 360, 640, 2, "", "", 50));
            // The inner Post is queued only when the outer one runs, so the folder goes after the
            // picker has been opened on it. Deleted any sooner, it would leave no Cell0 to tap.
            app.World.Post(() => app.World.Post(() => Directory.Delete(trip, true)));
        }, """{"until":{"exists":"PhotoPicker"}}""", """{"frames":5}""", """{"tap":"PhotoPicker/Pick/Grid/Cell0"}""", Message,
           """{"children":"PhotoPicker/Pick/Grid"}""", """{"tap":"PhotoPicker/Pick/Places/Place1"}""", Message, """{"quit":true}""");
        Assert.True(!removed.Errors.Any(), removed.Dump());
        Assert.Equal($"The folder \"{trip}\" is not there any more. Choose another place above.", removed.Values[0].GetString());
        Assert.Equal(0, removed.Values[1].GetArrayLength());
        // This compares a whole log line, not its start, and the log gives the photo's full path
        // where the message line names the folder.
        Assert.Contains($"Photo picker: \"{Path.Combine(trip, "b.png")}\" is not there any more", removed.Logs);
        Assert.StartsWith("There are no pictures in \"pictures\"", removed.Values[2].GetString());
    }
}
