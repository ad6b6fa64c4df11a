using Wishreel.Backends.Tests.Video;
using Wishreel.Engine;
using Wishreel.Host.Desktop;
using Wishreel.Host.Play;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>The preview screen in "wishreel play": the player hands over a finished video, and "Make another" goes back to the theme.</summary>
public class PreviewHostTests : EndToEnd.EndToEndTest
{
    [Fact]
    public void A_finished_video_opens_the_preview_and_make_another_returns_to_the_same_theme_without_the_loading_overlay()
    {
        using var app = PlayerApp.Create(Options);
        var videos = media.Path("videos");
        app.World.SetService(new GalleryFolder(videos));
        var messages = new StringWriter();
        var handOver = PlayHandOver.Create("TestVideo", new[] { media.Photo("a.png") }, media.Song("s.wav", 30));
        PlayHost.Attach(app, messages, handOver);
        app.Start();
        PlayHost.Send(app, handOver);
        Assert.True(app.RunUntil(() => UserData.Instance is { IsAlowBack: true }, TimeSpan.FromSeconds(30)));

        // What the recording scene does with a finished export: back to the main menu with the file.
        var film = TestFilm.Make(media.Path("recording_2026_01_01.mp4"));
        app.Bridge.SendMessage("StackManager", "GoToHome", film);
        PreviewScreen? screen = null;
        Assert.True(app.RunUntil(() => (screen = app.World.FindComponents<PreviewScreen>().FirstOrDefault()) is { Kept: true }, TimeSpan.FromSeconds(30)));
        Assert.Equal(Path.Combine(videos, "Wishreel", "recording_2026_01_01.mp4"), screen!.VideoPath);
        Assert.NotNull(app.World.FindActive("Loading")); // the player's overlay waits under the preview
        Assert.True(app.World.Log.Contains("Orvane_PreviewVideoActivity.Call")); // in the log, not on the terminal
        Assert.DoesNotContain("Orvane_", messages.ToString());
        Assert.True(app.RunUntil(() => screen.Film.Source.IsPlaying, TimeSpan.FromSeconds(20)));
        Assert.Same(screen.Film.Source, Assert.Single(AudioMixer.For(app.World).Sources, s => s.IsPlaying)); // the film's sound alone, no song over it

        app.Tap(screen.MakeAnotherButton.Object);
        Assert.True(screen.IsClosed);
        Assert.True(app.RunUntil(() => UserData.Instance is { IsAlowBack: true } && app.World.FindPath("ThemeParent/TestVideo") != null,
            TimeSpan.FromSeconds(30)), "the theme did not start again");
        Assert.Null(app.World.FindActive("Loading"));
        Assert.Null(app.World.FindActive(PreviewScreen.ObjectName));
        Assert.True(StackManager.Instance!.audioSource!.IsPlaying);
    }
}
