/*
 * Presses the quit key in scripted runs of the desktop player and checks whether the player ends
 * up asked to quit. The outcome is read from the app after the run, while the question text comes
 * from the script's answers, where only reading steps add an entry to Values. One test has nothing
 * to lose, one runs in the recording scene, and one opens a screen marked unsaved.
 */
using Wishreel.Host.Desktop;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>Quitting with Ctrl+Q: at once when nothing would be lost, else only after the person says so.</summary>
public class QuitTests : DesktopScript
{
    const string Quit = "{\"key\":\"quit\"}";

    [Fact]
    public void Nothing_at_stake_quits_at_once()
    {
        var s = Run(Desktop(), null, Quit);
        Succeeded(s);
        Assert.True(s.App!.QuitRequested);
    }

    [Fact]
    public void A_video_being_made_is_asked_about_before_quitting()
    {
        var s = EndToEnd.StdioScript.Run(Options with { Scene = Player.UserData.RecordingSceneName }, Desktop(), null,
            Quit, Get($"{QuitGuard.ObjectName}/Confirm/Card/Question", "Text", "Content"), Tap($"{QuitGuard.ObjectName}/Confirm/Card/No"), Frames(1));
        Succeeded(s);
        Assert.Equal(QuitGuard.ExportQuestion, s.Values[0].GetString());
        Assert.False(s.App!.QuitRequested);
    }

    [Fact]
    public void Unsaved_work_is_asked_about_the_back_key_means_stay_and_quit_anyway_quits()
    {
        // The first quit is answered by Back, which only removes the question. The second quit
        // must therefore ask again, or there would be no Yes to tap.
        var s = Run(Desktop(), _ => HostScreenTests.Sample.Open().Unsaved = true,
            Quit,
            Get($"{QuitGuard.ObjectName}/Confirm/Card/Question", "Text", "Content"),
            Back,
            Frames(1),
            Children("SampleScreen"), // the screen is still there, under no question
            Quit,
            Tap($"{QuitGuard.ObjectName}/Confirm/Card/Yes"),
            Frames(1));
        Succeeded(s);
        Assert.Equal(QuitGuard.UnsavedQuestion, s.Values[0].GetString());
        Assert.DoesNotContain(s.Logs, l => l == "Sample: the person goes back"); // the back key answered the question, not the screen
        Assert.True(s.App!.QuitRequested);
        Assert.Contains("Quit: the person stays", s.Logs);
        Assert.Contains("Quit: the person quits anyway", s.Logs);
    }
}
