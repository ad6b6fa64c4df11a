/*
 * Covers the song side of the personalisation screen: the download state held by UserData, the
 * song location held by StackManager, and the host calls that fetch or pick a song. The
 * constructor takes both objects from one fixture, so a message to either can be checked on the
 * other. Messages go through the bridge by object and method name, followed by frames, as a host
 * would send them.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Core;

public class UserDataMusicTests : IDisposable
{
    readonly PlayerFixture f = new();
    readonly StackManager app;
    readonly UserData screen;

    public UserDataMusicTests()
    {
        (app, screen) = f.AppStateAndScreen();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// "Error", "Done" and "Run" are matched exactly as states and leave the path alone. Any other
    /// text is taken as a location and sets the state to "Done", so lower-case "done" ends up as
    /// the path.
    /// </summary>
    [Theory]
    [InlineData("Error", "Error", "/old.mp3")]
    [InlineData("Done", "Done", "/old.mp3")]
    [InlineData("Run", "Run", "/old.mp3")]
    [InlineData("/songs/new.mp3", "Done", "/songs/new.mp3")]
    [InlineData("done", "Done", "done")]
    public void IsAudioResponce_sets_the_song_state_or_else_the_song_location(string status, string state, string path)
    {
        screen.IsAudioDownloaded = "Done";
        app.AudioPath = "/old.mp3";
        f.Bridge.SendMessage("UserData", "IsAudioResponce", status);
        f.Frames();
        Assert.Equal(state, screen.IsAudioDownloaded);
        Assert.Equal(path, app.AudioPath);
    }

    [Fact]
    public void AudioPathFun_stops_the_song_stores_the_new_one_and_asks_again_for_a_failed_download()
    {
        // One second of silence (48000 samples, one channel, 48000 a second) is set playing so
        // that the stop can be observed.
        app.audioSource!.Clip = AudioClip.Create("old", new float[48000], 1, 48000);
        app.audioSource.Play();
        app.AudioData("http://127.0.0.1/theme.mp3", "Theme Song");
        // The failed state is what makes the new song lead to another downloadAudio call.
        screen.IsAudioDownloaded = "Error";
        f.Frames(); // the screen registers when it starts
        f.Bridge.SendMessage("StackManager", "AudioPathFun", "/music/other.mp3");
        f.Frames();
        Assert.False(app.audioSource.IsPlaying);
        Assert.Equal(("/music/other.mp3", "1", true), (app.AudioPath, app.SDCardorDefalt, app.GoingToChange));
        var call = Assert.Single(f.Calls);
        Assert.Equal("downloadAudio", call.Member);
    }

    [Fact]
    public void The_theme_song_download_and_the_music_screen_are_host_calls()
    {
        app.AudioData("http://127.0.0.1/theme.mp3", "Theme Song");
        screen.IsAlowBack = true;
        screen.AudioDownload();
        screen.OpenMusic();
        Assert.False(screen.IsAlowBack);
        Assert.Equal(2, f.Calls.Count);
        Assert.Equal(("app.wishreel.Orvane_ImageArrangeActivity", "downloadAudio"), (f.Calls[0].ClassName, f.Calls[0].Member));
        // Skip(1) passes over the activity, which is the first argument of a host call.
        Assert.Equal(new object?[] { "http://127.0.0.1/theme.mp3", "Theme Song" }, f.Calls[0].Arguments.Skip(1));
        Assert.Equal(("app.wishreel.audio.Orvane_OnlineSoundActivity", "Call", 1), (f.Calls[1].ClassName, f.Calls[1].Member, f.Calls[1].Arguments.Count));
    }
}
