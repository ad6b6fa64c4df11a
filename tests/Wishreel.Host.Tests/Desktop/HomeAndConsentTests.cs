/*
 * Runs the stdio host through scripted steps and checks the messages, logs and values that come
 * back. The consent tests enter by the player's start scene through FromStartUp, while the home
 * tests go through Run. Values holds the answers of the reading steps in script order, so a
 * Children or Get put in earlier shifts the indexes asserted later.
 */
using Wishreel.Engine;
using Wishreel.Host.Desktop;
using Wishreel.Host.Tests.EndToEnd;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>Consent on the first run and the home screen, through the stdio host with the desktop screens.</summary>
public class HomeAndConsentTests : DesktopScript
{
    /// <summary>
    /// The with expression sets the scene and catalogue on a copy, so Options itself stays as it
    /// was for other runs.
    /// </summary>
    StdioScript FromStartUp(params string[] steps) => StdioScript.Run(Options with { Scene = PlayerApp.StartScene, Catalogue = CatalogueAddress }, Desktop(), null, steps);

    [Fact]
    public void Consent_is_asked_on_the_first_run_only_and_agreeing_opens_the_main_menu()
    {
        var first = FromStartUp(
            Until("exists", "ConsentScreen/Body/Agree"),
            Tap("ConsentScreen/Body/Agree"),
            Frames(2));
        Succeeded(first);
        Assert.Contains(("SplashScreen", "DoneConsentSDK", ""), first.Messages);

        // The same settings folder: consent is remembered and answered without a screen.
        var second = FromStartUp(Until("message", "DoneConsentSDK"));
        Succeeded(second);
        // DoneConsentSDK comes after a tap on Agree too, so the message alone would not tell the
        // runs apart; the missing log line shows that no screen opened.
        Assert.DoesNotContain(second.Logs, l => l.StartsWith("Consent: opens"));
    }

    [Fact]
    public void Back_on_consent_asks_before_quitting_and_agrees_to_nothing()
    {
        var quit = FromStartUp(Until("exists", "ConsentScreen"), Tap("ConsentScreen/TitleBand/Back"), Tap("ConsentScreen/Confirm/Card/Yes"), Frames(1));
        Succeeded(quit);
        Assert.True(quit.App!.QuitRequested);
        // Quitting must not count as agreeing, so the message that reports consent has to be
        // absent.
        Assert.DoesNotContain(quit.Messages, m => m.Method == "DoneConsentSDK");

        // The first Back raises the question and the second dismisses it; Agree can then only be
        // tapped if the consent screen outlived both.
        var stay = FromStartUp(
            Until("exists", "ConsentScreen"),
            Back,
            Until("exists", "ConsentScreen/Confirm"),
            Back, // the question goes, consent stays
            Frames(1),
            Tap("ConsentScreen/Body/Agree"));
        Succeeded(stay);
        Assert.False(stay.App!.QuitRequested);
        Assert.Contains(stay.Messages, m => m.Method == "DoneConsentSDK");
    }

    [Fact]
    public void Home_lists_the_catalogues_categories_and_recent_videos_and_a_category_click_opens_that_catalogue()
    {
        // The content is plain text, so the video's entry under Recent rests on the file being in
        // the album folder, not on its decoding.
        File.WriteAllText(System.IO.Path.Combine(Directory.CreateDirectory(System.IO.Path.Combine(Videos, PreviewScreen.Album)).FullName, "For Anna.mp4"), "a finished video");
        var s = Run(Desktop(), null, home: true, // the main menu's own start calls for home
            Until("exists", "HomeScreen/Body/Categories/birthday"),
            Children("HomeScreen/Body/Categories"),
            Children("HomeScreen/Body/Recent"),
            Tap("HomeScreen/Body/Categories/anniversary"),
            Frames(1));
        Succeeded(s);
        // Take(2) leaves room for further categories in the catalogue while still fixing the order
        // of the first two.
        Assert.Equal(new[] { "birthday", "anniversary" }, s.Values[0].EnumerateArray().Select(e => e.GetString()).Take(2));
        Assert.Equal("Video1", Assert.Single(s.Values[1].EnumerateArray()).GetString());
        // The expected status depends on the machine: the test does its own lookup, so it holds
        // with or without ffmpeg installed.
        var ffmpeg = Backends.Desktop.ProgramLookup.Find("ffmpeg") != null ? "ok" : "not installed";
        // The whole list is compared, so an extra message or another order fails as well.
        Assert.Equal(new[]
        {
            ("ForPermission", "FFMpegStatus", ffmpeg), ("ForPermission", "GetAllURLS", ""), ("ContentCreater", "ResponceFromAndroid", "anniversary"),
        }, s.Messages);
        Assert.Contains(s.Logs, l => l.StartsWith("Home: the person opens the category 'anniversary'"));
    }

    [Fact]
    public void An_unreachable_catalogue_is_told_on_home_with_a_way_to_try_again()
    {
        var s = Run(Desktop(Nowhere), null, home: true,
            Until("exists", "HomeScreen/Body/TryAgain", 20),
            Get("HomeScreen/Message/Text", "Text", "Content"),
            Tap("HomeScreen/Body/TryAgain"),
            Until("log", "Home: the category feed", 20));
        Succeeded(s);
        Assert.StartsWith("The themes cannot be shown:", s.Values[0].GetString());
        Assert.DoesNotContain(s.Messages, m => m.Method == "ResponceFromAndroid");
    }
}
