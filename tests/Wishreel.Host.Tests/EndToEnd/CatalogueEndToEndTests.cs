/*
 * Drives a headless player from the start scene with lists of JSON script lines and checks what
 * comes back: calls to the host, log lines and values read from scene objects. The first test
 * walks from consent to a playing theme, taking its expected names, photos and sizes from the same
 * Themes.json the app serves. The second sends a message to one receiver after another and looks
 * for the effects. Each script runs to its end before anything is asserted, so the assertions
 * refer back to steps by position.
 */
using System.Text.Json;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// The catalogue road through the stdio host, on the built-in catalogue the app serves itself:
/// start-up and consent, the main menu, a category's grid with its pictures, paging, a preview clip,
/// choosing a theme, the host's photo step and the theme playing.
/// </summary>
public class CatalogueEndToEndTests : EndToEndTest
{
    const string Grid = "ContentCreater/Screen/Themes/Grid";

    /// <summary>The built-in themes of a category, in the catalogue's order.</summary>
    static List<JsonElement> ThemesOf(string category)
    {
        // The document is disposed on return, and its elements die with it. Clone gives each theme
        // a copy that outlives the document, and ToList makes those copies before the disposal.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin", "Themes.json")));
        return doc.RootElement.EnumerateArray().Where(t => t.GetProperty("Category").GetString() == category).Select(t => t.Clone()).ToList();
    }

    [Fact]
    public void From_start_up_to_a_chosen_theme_playing()
    {
        var birthday = ThemesOf("birthday");
        Assert.True(birthday.Count >= 2, "the built-in catalogue has two birthday themes or more");
        // Index 1 is the second birthday theme, the one the grid shows as Preview2, since cells
        // are numbered from 1. The script's Preview2 steps and the expected sizes below must keep
        // pointing at this same theme.
        var chosen = birthday[1];
        var name = chosen.GetProperty("Name").GetString()!;
        var builtin = Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin");
        // Themes.json stores bare names for photos and song. The folder and extension are added
        // here, because the script hands the player complete file paths.
        var photos = chosen.GetProperty("SamplePhotos").EnumerateArray().Select(p => Path.Combine(builtin, "SamplePhotos", p.GetString() + ".jpg")).ToArray();
        var song = Path.Combine(builtin, chosen.GetProperty("Song").GetString() + ".ogg");

        // The app's own content only: the catalogue's themes are the built-in ones.
        var options = new PlayerAppOptions { Headless = true, SettingsFolder = media.Path("settings"), Scene = PlayerApp.StartScene, ServeCatalogue = true };
        // The number after each line is its zero-based step, and During(n) picks the output of
        // that step. Values holds only the answers of lines that ask for something, in order: step
        // 7 gives Values[0], step 8 Values[1], step 11 Values[2] and step 21 Values[3]. Inserting
        // a step shifts the During numbers after it, and inserting a question shifts the Values
        // too. The until steps wait for objects or calls that appear some frames later.
        var run = StdioScript.Run(options,
            """{"frames":1}""",                                                                  // 0 consent asked
            Send("DoneConsentSDK", "", "SplashScreen"),                                         // 1
            """{"until":{"exists":"ForPermission"}}""",                                          // 2
            Send("GetAllURLS", "", "ForPermission"),                                            // 3
            Send("ResponceFromAndroid", "birthday", "ContentCreater"),                          // 4
            """{"until":{"exists":"ContentCreater/Screen/Themes/Grid/Preview2"}}""",             // 5
            """{"frames":5}""",                                                                  // 6
            $$"""{"children":"{{Grid}}"}""",                                                     // 7
            Get($"{Grid}/Preview2/Frame/Photo", "Image", "Sprite"),                              // 8
            """{"drag":{"object":"ContentCreater/Screen/Themes","by":[0,700]}}""",             // 9
            """{"frames":60}""",                                                                 // 10 the grid springs back
            Get("JsonReader", "JsonReader", "PAGEID"),                                           // 11
            $$"""{"tap":"{{Grid}}/Preview1/See"}""",                                             // 12
            """{"until":{"exists":"Parent1/Name/PreviewClose"}}""",                              // 13
            """{"tap":"Parent1/Name/PreviewClose"}""",                                           // 14
            $$"""{"tap":"{{Grid}}/Preview2/Choose"}""",                                          // 15
            """{"until":{"call":"ImageSelection"}}""",                                           // 16
            Send("SpritePathString", string.Join('?', photos)),                                  // 17
            Send("FromArrangeImages", $"{photos[0]}`{song}`{name}"),                             // 18
            $$"""{"until":{"exists":"ThemeParent/{{name}}"},"timeout":60}""",                    // 19
            """{"frames":10}""",                                                                 // 20
            Get("UserData", "UserData", "IsAlowBack"),                                           // 21
            """{"quit":true}""");

        // Checked first, with the whole dump as the message, since a failed step would make the
        // later lookups fail with less telling errors.
        Assert.True(!run.Errors.Any(), run.Dump());
        // Single also fails when the first frame makes a second host call, so consent must be the
        // only thing asked at that point.
        var consent = run.During(0).Single(l => l.TryGetProperty("call", out _)).GetProperty("call");
        Assert.Equal("CallConsent", consent.GetProperty("method").GetString());
        Assert.Contains(run.During(3), l => l.TryGetProperty("call", out var c) && c.GetProperty("method").GetString() == "Call");

        var cells = run.Values[0].EnumerateArray().Select(v => v.GetString()).ToArray();
        // The first page holds at most six themes after the heading cell. With 4 birthday themes
        // the expected names run from Preview1 to Preview4, and with 9 they stop at Preview6.
        Assert.Equal(new[] { "Choose Theam" }.Concat(Enumerable.Range(1, Math.Min(6, birthday.Count)).Select(n => $"Preview{n}")), cells);
        Assert.Equal(JsonValueKind.String, run.Values[1].ValueKind); // the cell shows the theme's picture

        Assert.Contains(run.During(9), l => l.TryGetProperty("log", out var t) && t.GetString() == "Asking for theme page 2");
        // PAGEID is read 60 frames after the drag, so the page counter must have stayed advanced
        // once the grid sprang back.
        Assert.True(run.Values[2].GetInt32() >= 2);

        // Step 16 runs until ImageSelection is called, so the last call within it is the one that
        // ended the wait. Other calls may come before it.
        var selection = run.During(16).Last(l => l.TryGetProperty("call", out _)).GetProperty("call");
        Assert.Equal("ImageSelection", selection.GetProperty("method").GetString());
        // The first argument is left out, so index 0 here is the call's second argument. Width,
        // height and image count take indices 0 to 2, and the value 50 checked below sits at index
        // 5.
        var args = selection.GetProperty("args").EnumerateArray().Skip(1).ToArray();
        Assert.Equal(new[] { chosen.GetProperty("ImageWidth").GetInt32(), chosen.GetProperty("ImageHight").GetInt32(), chosen.GetProperty("NoOfImage").GetInt32() },
            args.Take(3).Select(a => a.GetInt32()));
        Assert.Equal(50, args[5].GetInt32()); // the built-in themes are no slide shows
        Assert.True(run.Values[3].GetBoolean(), "the theme plays with the back key honoured");
    }

    [Fact]
    public void Every_documented_receiver_is_reached_by_its_name()
    {
        // The settings folder lies among the test's own files, which lets the last assertion read
        // the settings.json that the run stored there.
        var options = new PlayerAppOptions { Headless = true, SettingsFolder = media.Path("settings"), Scene = PlayerApp.StartScene, ServeCatalogue = true };
        // Order matters: each receiver is an object that must exist when its message is sent, so
        // the script waits for ForPermission and Category_1 before addressing them. Step 10 is the
        // only question, which makes its answer Values[0].
        var run = StdioScript.Run(options,
            Send("DoneConsentSDK", "", "SplashScreen"),                                         // 0
            """{"until":{"exists":"ForPermission"}}""",                                          // 1
            Send("GetAllURLS", "", "ForPermission"),                                            // 2
            Send("FFMpegStatus", "ok", "ForPermission"),                                        // 3
            Send("ResponceFromAndroid", "birthday", "ContentCreater"),                          // 4
            """{"until":{"exists":"Category_1"}}""",                                             // 5
            Send("ResponceOfInternetCategory", "offline", "Category_1"),                        // 6
            Send("AudioPlay", "", "StackManager"),                                              // 7
            Send("ResumeTheme", "", "UserData"),                                                // 8
            Send("CallHomeFromAndroid", "", "ContentCreater"),                                  // 9
            Get("UserData", "UserData", "IsAlowBack"),                                           // 10
            """{"quit":true}""");

        Assert.True(!run.Errors.Any(), run.Dump());
        Assert.True(run.Values[0].GetBoolean(), "ResumeTheme reached the personalisation screen");
        // Step 9 sends CallHomeFromAndroid, and the host call named Call during that same step is
        // the evidence that it arrived.
        Assert.Contains(run.During(9), l => l.TryGetProperty("call", out var c) && c.GetProperty("method").GetString() == "Call");
        Assert.Contains("\"IsLibLoaded\"", File.ReadAllText(media.Path("settings/settings.json")));
    }
}
