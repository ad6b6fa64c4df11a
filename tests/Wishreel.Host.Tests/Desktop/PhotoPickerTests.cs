/*
 * Plays scripted sessions against the desktop host and checks the finished run. Each test writes
 * solid-colour photos into its own folders, points PhotoPlaces at temporary folders through
 * Desktop, and passes StdioScript.Run a list of JSON steps that run in order. Two tests open the
 * picker with an ImageSelection call, the other from the Photos button of a running theme. Two
 * indexes are used afterwards: run.Values holds the replies to the get and children steps, counted
 * by query, while Messages takes the position of a step in the whole list. Adding or removing a
 * step therefore shifts one or both of them.
 */
using System.Text.Json;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;
using Wishreel.Host.Desktop;
using Wishreel.Host.Desktop.Photos;
using Wishreel.Host.Stdio;
using Wishreel.Host.Tests.EndToEnd;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// The photo picker through the stdio host: the player's call in, the picker on screen, taps, drags
/// and dropped files, and the exact host messages out, with the arranged photos written at the
/// theme's photo size in the cache.
/// </summary>
public class PhotoPickerTests : EndToEndTest
{
    /// <summary>
    /// The raw JSON steps below spell this name out as PhotoPicker, so a new ObjectName has to be
    /// carried into them by hand.
    /// </summary>
    const string Picker = PhotoPickerScreen.ObjectName;
    /// <summary>
    /// Cells and tiles count from 0, while the picker's log counts photos and places from 1.
    /// </summary>
    static string Cell(int i) => $"{Picker}/Pick/Grid/Cell{i}";
    static string Tile(int i) => $"{Picker}/ArrangeView/Order/Tile{i}";

    string Folder(string name) => Directory.CreateDirectory(media.Path(name)).FullName;

    // Photos of one colour each, in a folder of their own: the grid shows them in name order.
    string[] Photos(string folder, params (string Name, byte R, byte G, byte B)[] photos) => photos.Select(p =>
    {
        // Four bytes a pixel, R, G, B, A. One flat colour means that cropping, zooming or scaling
        // leaves the middle pixel as it was, so that pixel is enough to tell which photo a written
        // file came from.
        var rgba = new byte[320 * 240 * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (p.R, p.G, p.B, 255);
        var path = Path.Combine(folder, p.Name);
        File.WriteAllBytes(path, RaylibImageCodec.Instance.EncodePng(new DecodedImage(320, 240, rgba)));
        return path;
    }).ToArray();

    /// <summary>
    /// Sets the photo places before running the extra setup, so a picker that the extra setup opens
    /// already finds the test's folders and cache.
    /// </summary>
    Action<PlayerApp> Desktop(string samples, string pictures, Action<PlayerApp>? more = null) => app =>
    {
        DesktopScript.WithoutHome(app);
        app.World.SetService(new PhotoPlaces(samples, pictures, media.Path("cache")));
        more?.Invoke(app);
    };

    /// <summary>
    /// Keeps the lines printed during one step that carry a message, in the order sent, and drops
    /// replies and other output. The step is its position in the script, as in the numbers beside
    /// the steps.
    /// </summary>
    static List<(string Method, string Text)> Messages(StdioScript run, int step) => run.During(step)
        .Where(l => l.TryGetProperty("message", out _)).Select(l => l.GetProperty("message"))
        .Select(m => (m.GetProperty("method").GetString()!, m.GetProperty("text").GetString()!)).ToList();

    static (int Width, int Height, Color Middle) Written(string path)
    {
        var decoded = RaylibImageCodec.Instance.Decode(File.ReadAllBytes(path));
        // Byte offset of the centre pixel: row times width plus column, times 4. For a 360 × 640
        // photo that is (320 × 360 + 180) × 4 = 461520.
        int i = (decoded.Height / 2 * decoded.Width + decoded.Width / 2) * 4;
        return (decoded.Width, decoded.Height, Color.FromBytes(decoded.Rgba[i], decoded.Rgba[i + 1], decoded.Rgba[i + 2], 255));
    }

    /// <summary>
    /// Scaling and encoding may shift a channel slightly. The test colours differ by far more than
    /// this tolerance in at least one channel, so two photos cannot be taken for each other.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.05f && MathF.Abs(a.G - b.G) < 0.05f && MathF.Abs(a.B - b.B) < 0.05f;

    /// <summary>
    /// Covers the way in from the catalogue, where no theme is running yet: one photo is tapped,
    /// one is dropped from a folder the picker was not given, and the order is then swapped.
    /// </summary>
    [Fact]
    public void A_new_theme_gets_the_photos_chosen_dropped_and_reordered_written_at_its_photo_size()
    {
        var samples = Folder("samples");
        var (red, green) = (Photos(samples, ("red.png", 220, 30, 30))[0], Photos(Folder("elsewhere"), ("green.png", 30, 200, 60))[0]);
        var song = media.Song("song.wav", 4);
        var run = StdioScript.Run(Options, new DesktopHostOptions(), Desktop(samples, Folder("pictures"), app =>
        {
            // As the catalogue leaves the App state when a theme cell's choose button is pressed.
            StackManager.Instance!.Theamname = "TestCard";
            // The call asks for 2 photos of 360 × 640. Those numbers come back in the counter text
            // and in the size of the written files, and the song path returns in the last message.
            app.World.Post(() => HostContract.Call(HostContract.OpenCallsActivity, "ImageSelection", 360, 640, 2, song, "Song", 50));
        }),
            """{"until":{"exists":"PhotoPicker"}}""",                              // 0
            Get($"{Picker}/Counter", "Text", "Content"),                           // 1
            """{"tap":"PhotoPicker/Pick/Grid/Cell0"}""",                           // 2: the red sample
            JsonSerializer.Serialize(new { drop = new[] { green } }),              // 3: chosen as it is dropped
            Get($"{Picker}/Counter", "Text", "Content"),                           // 4
            """{"tap":"PhotoPicker/Pick/Arrange"}""",                              // 5
            JsonSerializer.Serialize(new { drag = new { path = Tile(1), to = Tile(0) } }), // 6: green first
            """{"tap":"PhotoPicker/ArrangeView/Use"}""",                           // 7
            """{"until":{"exists":"ThemeParent/TestCard"},"timeout":60}""",        // 8
            """{"quit":true}""");

        Assert.True(!run.Errors.Any(), run.Dump());
        // Value 0 answers the counter query of step 1 and value 1 that of step 4, after the tap
        // and the drop.
        Assert.Equal("0 of 2 photos chosen", run.Values[0].GetString());
        Assert.Equal("2 of 2 photos chosen", run.Values[1].GetString());
        Assert.True(run.Logs.Contains("Photo picker: photo 2 moved to place 1"), run.Dump());
        // The messages may leave during the tap on Use or during the wait that follows, so both
        // steps are read as one stretch and other methods are filtered out.
        var sent = Messages(run, 7).Concat(Messages(run, 8)).Where(m => m.Method is "SpritePathString" or "FromArrangeImages").ToList();
        Assert.Equal(new[] { "SpritePathString", "FromArrangeImages" }, sent.Select(m => m.Method));
        // SpritePathString joins the photo paths with question marks, in the arranged order.
        var paths = sent[0].Text.Split('?');
        Assert.Equal(2, paths.Length);
        Assert.All(paths, p => Assert.StartsWith(media.Path("cache") + "/photo-", p));
        // FromArrangeImages has three fields parted by backticks: first photo, song, theme name.
        // The paths must be sent before it, which the order checked above holds to.
        Assert.Equal($"{paths[0]}`{song}`TestCard", sent[1].Text);
        // Each photo is written at exactly the theme's photo size, in the order arranged.
        var (first, second) = (Written(paths[0]), Written(paths[1]));
        Assert.Equal((360, 640), (first.Width, first.Height));
        Assert.Equal((360, 640), (second.Width, second.Height));
        Assert.True(Near(first.Middle, Color.FromBytes(30, 200, 60, 255)), $"the first photo is {first.Middle}, not the green one");
        Assert.True(Near(second.Middle, Color.FromBytes(220, 30, 30, 255)), $"the second photo is {second.Middle}, not the red one");
    }

    /// <summary>
    /// Covers the way in from a running theme, whose photos are already chosen. Going back must
    /// resume that theme, and a new choice must replace its photos without starting from the
    /// catalogue.
    /// </summary>
    [Fact]
    public void The_theme_on_screen_gets_new_photos_or_resumes_when_the_person_goes_back()
    {
        // The album is neither the samples nor the pictures folder, so its photos can reach the
        // grid only through the theme's current photos or the remembered folders.
        var album = Folder("album");
        var photos = Photos(album, ("a.png", 220, 30, 30), ("b.png", 30, 30, 220), ("c.png", 240, 200, 20));
        var song = media.Song("song.wav", 30);
        var run = StdioScript.Run(Options, new DesktopHostOptions(), Desktop(Folder("samples"), Folder("pictures")),
            Send("SpritePathString", $"{photos[0]}?{photos[1]}"),                  // 0
            Send("FromArrangeImages", $"{photos[0]}`{song}`TestCard"),             // 1
            """{"until":{"log":"Finished Copying Texture"},"timeout":60}""",       // 2
            """{"frames":5}""",                                                    // 3
            """{"tap":"ButtonPanel/Photos"}""",                                    // 4: opens on the current photos' folder, both chosen
            Get($"{Picker}/Counter", "Text", "Content"),                           // 5
            """{"key":"back"}""",                                                  // 6: leaves without choosing
            """{"tap":"ButtonPanel/Photos"}""",                                    // 7
            """{"tap":"PhotoPicker/Pick/Grid/Cell0"}""",                           // 8: a unchosen
            """{"tap":"PhotoPicker/Pick/Grid/Cell2"}""",                           // 9: c chosen
            """{"tap":"PhotoPicker/Pick/Arrange"}""",                              // 10
            """{"tap":"PhotoPicker/ArrangeView/Controls/ZoomIn"}""",               // 11
            """{"tap":"PhotoPicker/ArrangeView/Use"}""",                           // 12
            """{"until":{"log":"Finished Copying Texture"},"timeout":60}""",       // 13
            """{"frames":5}""",                                                    // 14
            Get("StackManager", "StackManager", "UserImagePath"),                  // 15
            """{"tap":"ButtonPanel/Photos"}""",                                    // 16: again, on the arranged copies
            """{"children":"PhotoPicker/Pick/Grid"}""",                            // 17
            """{"tap":"PhotoPicker/Pick/Grid/Cell0"}""",                           // 18: an arranged copy unchosen
            Get($"{Picker}/Counter", "Text", "Content"),                           // 19
            """{"quit":true}""");

        Assert.True(!run.Errors.Any(), run.Dump());
        Assert.Equal("2 of 2 photos chosen", run.Values[0].GetString());
        // Exactly one ResumeTheme with an empty text: the picker was left once, at step 6, and
        // opening it again at step 7 must not send another.
        Assert.Equal(new[] { ("ResumeTheme", "") }, Messages(run, 6).Concat(Messages(run, 7)).Where(m => m.Item1 == "ResumeTheme"));
        // With a theme on screen the closing message is AfterImageSelectionDone, carrying just the
        // first photo's path, in place of the FromArrangeImages of the first test.
        var sent = Messages(run, 12).Concat(Messages(run, 13)).Where(m => m.Method is "SpritePathString" or "AfterImageSelectionDone").ToList();
        Assert.Equal(new[] { "SpritePathString", "AfterImageSelectionDone" }, sent.Select(m => m.Method));
        var paths = sent[0].Text.Split('?');
        Assert.Equal(paths[0], sent[1].Text);
        Assert.Equal(paths[0], run.Values[1].GetString());
        // Written at the size of the photos the theme had (320 × 240), b first, then c.
        Assert.Equal(new[] { (320, 240), (320, 240) }, paths.Select(p => { var w = Written(p); return (w.Width, w.Height); }));
        // The theme started with a and b. Unchoosing a leaves b in first place, and c is added
        // behind it, so blue comes before yellow.
        Assert.True(Near(Written(paths[0]).Middle, Color.FromBytes(30, 30, 220, 255)), $"{Written(paths[0]).Middle} {run.Dump()}");
        Assert.True(Near(Written(paths[1]).Middle, Color.FromBytes(240, 200, 20, 255)));
        // Opened again, the arranged copies (in the cache, no place to choose from) come first in the
        // grid, before the remembered folder's photos, so they can be unchosen.
        Assert.Equal(5, run.Values[2].GetArrayLength());
        Assert.Equal("1 of 2 photos chosen", run.Values[3].GetString());
        // The folder photos came from is remembered for next time.
        Assert.Contains(album, PhotoPlaces.Recent(new SettingsStore(media.Path("settings"))));
    }

    /// <summary>
    /// A photo has been tapped here, so going back asks first. In the test above the choice was
    /// unchanged and the back key left at once.
    /// </summary>
    [Fact]
    public void Leaving_chosen_photos_is_asked_first_and_leaving_takes_the_loading_overlay_away()
    {
        var samples = Folder("samples");
        Photos(samples, ("red.png", 220, 30, 30));
        var run = StdioScript.Run(Options, new DesktopHostOptions(), Desktop(samples, Folder("pictures"), app => app.World.Post(() =>
        {
            // As the main menu does before it asks for photos.
            StackManager.Instance!.CreateLoading(ContentCreater.Instance!.Parent1!, "ScreenLoading");
            HostContract.Call(HostContract.OpenCallsActivity, "ImageSelection", 360, 640, 2, "", "", 50);
        })),
            """{"until":{"exists":"PhotoPicker"}}""",                          // 0
            """{"children":"Parent1"}""",                                      // 0b: the overlay waits under the picker
            """{"tap":"PhotoPicker/Pick/Grid/Cell0"}""",                       // 1
            """{"key":"back"}""",                                              // 2: asked, not left
            """{"until":{"exists":"PhotoPicker/Confirm"}}""",                  // 3
            """{"key":"back"}""",                                              // 4: the back key answers "Stay"
            """{"children":"PhotoPicker"}""",                                  // 5
            """{"tap":"PhotoPicker/TitleBand/Back"}""",                        // 6
            """{"until":{"exists":"PhotoPicker/Confirm"}}""",                  // 7
            JsonSerializer.Serialize(new { tap = "PhotoPicker/Confirm/Card/Yes" }), // 8: leave
            """{"frames":2}""",                                                // 9
            """{"children":"Parent1"}""",                                      // 10
            """{"quit":true}""");

        Assert.True(!run.Errors.Any(), run.Dump());
        // Value 0 lists the children of Parent1 while the picker is open, value 1 those of the
        // picker after "Stay", and value 2 Parent1 again after leaving.
        Assert.Contains("Loading", run.Values[0].EnumerateArray().Select(e => e.GetString()));
        Assert.DoesNotContain("Confirm", run.Values[1].EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("Photo picker: closed without choosing", run.Logs);
        // Checked over the whole run: no theme was on screen, so leaving sends not even a
        // ResumeTheme.
        Assert.Empty(run.Lines.Where(l => l.TryGetProperty("message", out _)));
        Assert.DoesNotContain("Loading", run.Values[2].EnumerateArray().Select(e => e.GetString()));
    }
}
