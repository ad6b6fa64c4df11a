using Wishreel.Host.Stdio;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// The road of a personalised theme through the stdio host, with the app's own main menu and the
/// video test theme: hand-over, photo and song loading, the theme under ThemeParent, its end with the
/// end-of-preview dialog on top of the screen stack, and a replay from the dialog's "Watch" control.
/// </summary>
public class PersonalisedThemeTests : EndToEndTest
{
    /// <summary>The video theme made for tests (tests/test-content/builtin/preview_theme/).</summary>
    public const string VideoTheme = "TestVideo";

    [Fact]
    public void A_handed_over_theme_plays_ends_with_the_dialog_and_replays_from_Watch()
    {
        var photo = media.Photo("photo.png");
        var song = media.Song("song.wav", 6);
        var run = StdioScript.Run(Options,
            Send("SpritePathString", photo),                                                 // 0
            Send("FromArrangeImages", $"{photo}`{song}`{VideoTheme}"),                       // 1
            """{"until":{"log":"Finished Copying Texture"},"timeout":60}""",                 // 2
            """{"until":{"exists":"ThemeParent/TestVideo"},"timeout":60}""",                  // 3
            """{"children":"ThemeParent"}""",                                                 // 4
            Get("StackManager", "StackManager", "Theamname"),                                // 5
            Get("UserData", "UserData", "IsAlowBack"),                                       // 6
            """{"until":{"exists":"PopupAskPreview"},"timeout":120}""",                       // 7
            Get("StackManager", "StackManager", "stack"),                                    // 8
            """{"tap":"PopupAskPreview/Content/buttonsbg/Watch"}""",                         // 9
            """{"frames":30}""",                                                              // 10
            Get("StackManager", "StackManager", "stack"),                                    // 11
            Get("UserData", "UserData", "IsAlowBack"),                                       // 12
            Get("UserData", "AudioSource", "IsPlaying"),                                     // 13
            """{"children":"ThemeParent"}""",                                                 // 14
            """{"quit":true}""");

        Assert.True(run.Errors.Count() == 0, run.Dump());
        Assert.Equal(Enumerable.Range(0, 16), run.Oks);
        Assert.Contains("Finished Copying Texture", run.Logs);

        // The hand-over asks the host for its advertising screen in the frame it arrives.
        var call = Assert.Single(run.During(1).Where(l => l.TryGetProperty("call", out _))).GetProperty("call");
        Assert.Equal("app.wishreel.Orvane_ImageArrangeActivity", call.GetProperty("class").GetString());
        Assert.Equal("initFulScreenAd", call.GetProperty("method").GetString());

        var v = run.Values;
        Assert.Contains(VideoTheme, v[0].EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(VideoTheme, v[1].GetString());
        Assert.True(v[2].GetBoolean());
        Assert.Equal("PopupAskPreview", v[3].EnumerateArray().First().GetString());

        // "Watch": the dialog is gone, the song plays again, the back key works again, one theme remains.
        Assert.Empty(v[4].EnumerateArray());
        Assert.True(v[5].GetBoolean());
        Assert.True(v[6].GetBoolean());
        Assert.Equal(1, v[7].EnumerateArray().Count(e => e.GetString() == VideoTheme));
    }

    [Fact]
    public void A_script_of_frames_gives_the_same_values_every_time()
    {
        // A long compressed song decodes on a worker; fixed steps wait for it, so frame counts do not depend on the machine.
        var song = Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin", "Audio", "BirthdayParty.ogg");
        var photo = media.Photo("photo.png", 1200, 1600);
        string[] steps =
        {
            Send("FromArrangeImages", $"{photo}`{song}`{VideoTheme}"),
            """{"frames":3}""",
            Get("UserData", "UserData", "IsAudioDownloaded"),
            """{"children":"ThemeParent"}""",
            """{"seconds":1.25}""",
            Get("UserData", "AudioSource", "TimeD"),
            Get("StackManager", "StackManager", "User_GetImages"),
        };
        var first = StdioScript.Run(Options, steps);
        var second = StdioScript.Run(Options, steps);
        Assert.Empty(first.Errors);
        var values = first.Values.Select(v => v.GetRawText()).ToList();
        Assert.Equal(values, second.Values.Select(v => v.GetRawText()));
        Assert.True(first.Values[2].GetDouble() > 0, first.Dump()); // the song plays by then
    }
}
