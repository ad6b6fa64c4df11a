using Wishreel.Host.Desktop;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>The host calls the desktop answers without a screen: advertising and connectivity.</summary>
public class DesktopAnswersTests : DesktopScript
{
    [Fact]
    public void There_is_no_advertising_an_export_request_is_answered_at_once_and_the_calls_stay_in_the_log()
    {
        var s = Run(Desktop(), app =>
        {
            Calls(app, HostContract.ImageArrangeActivity, "initFulScreenAd");
            Calls(app, HostContract.ImageArrangeActivity, "CallFBFullscreenAds");
        }, Until("message", "SaveVideo"));
        Succeeded(s);
        Assert.Equal(("UserData", "SaveVideo", ""), Assert.Single(s.Messages));
        // The calls are plumbing: logged at the lowest level, so a person's terminal (warnings and up) never shows them.
        var logged = s.App!.World.Log.Recent.Where(l => l.Text.Contains("initFulScreenAd")).ToList();
        Assert.NotEmpty(logged);
        Assert.All(logged, l => Assert.Equal(Engine.LogLevel.Info, l.Level));
        // ... and the export it starts is made faster than real time, not played out at the song's pace.
        Assert.False(s.App.FastForward?.Invoke() ?? true);
        s.App.World.Scenes.LoadScene(UserData.RecordingSceneName);
        Assert.True(s.App.FastForward?.Invoke());
    }

    [Theory]
    [InlineData(true, "ok")]
    [InlineData(false, DesktopHost.NoConnection)]
    public void Connectivity_is_whether_the_catalogue_answers_told_to_the_asking_button(bool reachable, string answer)
    {
        var steps = new List<string> { Until("message", "ResponceOfInternetCategory", 15), Frames(2) };
        if (!reachable) steps.Add(Get("Toast", "DesktopToast", "Showing"));
        var s = Run(Desktop(reachable ? null : Nowhere), app => Calls(app, HostContract.OpenCallsActivity, "checkConnectivity", "Category", "Birthday"), steps.ToArray());
        Succeeded(s);
        Assert.Equal(("Category", "ResponceOfInternetCategory", answer), Assert.Single(s.Messages));
        if (reachable) Assert.DoesNotContain(s.Logs, l => l.Contains("not reachable"));
        else Assert.StartsWith("The catalogue cannot be reached: " + Nowhere, s.Values.Single().GetString()); // the person reads it in the window
    }
}
