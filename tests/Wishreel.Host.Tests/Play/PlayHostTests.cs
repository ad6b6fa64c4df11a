/*
 * Plays handed-over themes in a whole PlayerApp and checks what pausing, switching and the back
 * key do to them. Each test attaches PlayHost before starting the app, sends the hand-over after
 * it, and then runs frames until UserData reports that going back is allowed. The results are read
 * from the scene tree, the log and the static instances of UserData, StackManager and
 * CardImageLoop.
 */
using Wishreel.Engine;
using Wishreel.Host.Play;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Play;

/// <summary>The host of "wishreel play" with the app's main menu: the theme plays, and the back key starts it again.</summary>
public class PlayHostTests : EndToEnd.EndToEndTest
{
    [Fact]
    public void The_handed_over_theme_plays_and_the_back_key_starts_it_again_instead_of_a_missing_theme_list()
    {
        using var app = PlayerApp.Create(Options);
        var messages = new StringWriter();
        var handOver = PlayHandOver.Create("TestVideo", new[] { media.Photo("a.png") }, media.Song("s.wav", 30));
        PlayHost.Attach(app, messages, handOver);
        app.Start();
        PlayHost.Send(app, handOver);
        // The pattern is also false while Instance is null, so the wait covers the time before
        // UserData exists.
        Assert.True(app.RunUntil(() => UserData.Instance is { IsAlowBack: true }, TimeSpan.FromSeconds(30)));
        Assert.NotNull(app.World.FindPath("ThemeParent/TestVideo"));

        app.PressBack();
        Assert.True(app.World.Log.Contains("themes.Orvane_ThemeActivity.Call"));
        Assert.DoesNotContain("Orvane_", messages.ToString()); // host internals stay off the terminal
        Assert.Contains("the theme starts again", messages.ToString());
        Assert.DoesNotContain("Orvane_", messages.ToString()); // host calls go to the log, not the terminal
        // The flag alone does not say which theme is showing, so the wait asks for the theme's
        // object as well.
        Assert.True(app.RunUntil(() => UserData.Instance is { IsAlowBack: true } && app.World.FindPath("ThemeParent/TestVideo") != null,
            TimeSpan.FromSeconds(30)));
        Assert.True(StackManager.Instance!.audioSource!.IsPlaying);
    }

    [Fact]
    public void A_card_theme_is_paused_as_a_card_because_its_kind_comes_with_the_hand_over()
    {
        using var app = PlayerApp.Create(Options);
        // Create is not given a kind, so it is set on a copy of the hand-over; StackManager must
        // then report the same "3D".
        var handOver = PlayHandOver.Create("TestCard", new[] { media.Photo("a.png") }, media.Song("s.wav", 30)) with { VideoType = "3D" };
        PlayHost.Attach(app, new StringWriter(), handOver);
        app.Start();
        PlayHost.Send(app, handOver);
        Assert.True(app.RunUntil(() => UserData.Instance is { IsAlowBack: true }, TimeSpan.FromSeconds(30)));
        Assert.Equal("3D", StackManager.Instance!.VideoType);

        UserData.Instance!.PauseAnimation();
        Assert.False(CardImageLoop.instance!.MainCardAnim!.Enabled);
    }

    [Fact]
    public void After_switching_themes_the_back_key_starts_the_theme_on_screen_with_its_kind()
    {
        using var app = PlayerApp.Create(Options);
        var handOver = PlayHandOver.Create("TestVideo", new[] { media.Photo("a.png") }, media.Song("s.wav", 30));
        // The hand-over describes only TestVideo. This function gives the kind of a theme by its
        // name, which lets the host find "3D" for TestCard after the switch.
        PlayHost.Attach(app, new StringWriter(), handOver, name => name == "TestCard" ? "3D" : "2D");
        app.Start();
        PlayHost.Send(app, handOver);
        Assert.True(app.RunUntil(() => UserData.Instance is { IsAlowBack: true }, TimeSpan.FromSeconds(30)));
        // ChangeTheme takes no argument, so the name has to be set before the call.
        StackManager.Instance!.Theamname = "TestCard";
        UserData.Instance!.ChangeTheme();
        app.RunFrames(2);

        app.PressBack();
        Assert.True(app.RunUntil(() => UserData.Instance is { IsAlowBack: true } && app.World.FindPath("ThemeParent/TestCard") != null,
            TimeSpan.FromSeconds(30)));
        // Restarting from the first hand-over would bring TestVideo back; it must be gone.
        Assert.Null(app.World.FindPath("ThemeParent/TestVideo"));
        Assert.Equal("3D", StackManager.Instance.VideoType);
    }
}
