/*
 * Drives the start-up and main menu scenes through the rig's player fixture and checks the
 * recorded host calls, the overlay, the remote addresses and the stored library setting. Each test
 * loads a scene and runs frames before it reads singletons such as ForPermission.Instance and
 * StackManager.Instance, because those belong to objects the running scene provides. Host replies
 * are played by calling the receiving component's method directly with a string. xUnit builds a
 * new instance for each case, so no rig is shared between cases.
 */
using Wishreel.Engine;
using Wishreel.Player.Tests.Catalogue;

namespace Wishreel.Player.Tests.Core;

public class StartUpTests : IDisposable
{
    readonly CatalogueRig rig = new(start: false);
    public void Dispose() => rig.Dispose();
    PlayerFixture F => rig.F;

    string MainActivity => F.Bridge.ClassName(HostContract.MainActivity);

    [Fact]
    public void The_start_up_scene_asks_for_consent_and_opens_the_main_menu_when_it_is_done()
    {
        F.World.Scenes.LoadScene("StartUp");
        F.Frames();
        // Single also proves that consent is the only thing asked of the host before the reply
        // comes.
        var consent = Assert.Single(F.Calls);
        Assert.Equal((MainActivity, "CallConsent"), (consent.ClassName, consent.Member));

        // The test plays the host's reply here. The scene change follows some frames later, so the
        // next line polls the active scene's name instead of reading it once.
        SceneObject.FindActive("SplashScreen")!.GetComponent<SplashScreen>()!.DoneConsentSDK("");
        Assert.True(F.RunUntil(() => F.World.Scenes.Active.Name == "MainMenu"));
        F.Frames();
        // The main menu's start hands over to the host's home and shows its overlay over the hidden splash.
        Assert.Equal((MainActivity, "Call"), (F.Calls[^1].ClassName, F.Calls[^1].Member));
        Assert.Equal("PreviewScreenLoading", OverlayTemplate());
        Assert.False(ContentCreater.Instance!.SplashScreen!.ActiveSelf);
        Assert.Same(ForPermission.Instance, SceneObject.FindActive("ForPermission")!.GetComponent<ForPermission>());
    }

    // Which overlay template the last overlay came from: its first child tells them apart.
    static string OverlayTemplate()
    {
        // Only the path Spinner/Arc is looked up, and anything without it counts as
        // PreviewScreenLoading. Renaming that child in the ScreenLoading template would therefore
        // make these tests report the wrong overlay.
        var overlay = StackManager.Instance!.Loading!;
        return overlay.Find("Spinner/Arc") != null ? "ScreenLoading" : "PreviewScreenLoading";
    }

    [Fact]
    public void Back_from_an_export_the_main_menu_makes_no_host_call_and_shows_the_other_overlay()
    {
        // The state object has to exist with IsFrom set before the menu loads, since the menu
        // chooses its overlay and its host call as it starts.
        var app = SceneObject.Create("State").AddComponent<StackManager>();
        app.IsFrom = true;
        F.World.Scenes.LoadScene("MainMenu");
        F.Frames();
        Assert.Empty(F.Calls.Where(c => c.Member == "Call"));
        Assert.Equal("ScreenLoading", OverlayTemplate());
        Assert.False(ContentCreater.Instance!.SplashScreen!.ActiveSelf);
    }

    [Fact]
    public void The_addresses_are_Default_before_the_remote_settings_arrive_and_theirs_after()
    {
        F.World.Scenes.LoadScene("MainMenu");
        F.Frames();
        var start = ForPermission.Instance!;
        var app = StackManager.Instance!;
        // Drops the calls recorded while the menu started, so that Single below counts only what
        // GetAllURLS sends.
        F.Calls.Clear();
        start.GetAllURLS("");
        Assert.Equal(Enumerable.Repeat("Default", 4), new[] { app.CategoryURL, app.HomeActivity, app.PreviewURL, app.TheamURL });
        Assert.Equal("Call", Assert.Single(F.Calls).Member);

        RemoteSettings.Current.ApplyJson("{\"Category\": \"http://c/categories.json\", \"Home\": \"h\", \"Preview\": \"http://c/themes\", \"Theme\": \"http://c/t\"}");
        // The addresses come from RemoteSettings.Current and not from the argument, which is why a
        // meaningless word is passed.
        start.GetAllURLS("ignored");
        Assert.Equal(new[] { "http://c/categories.json", "h", "http://c/themes", "http://c/t" }, new[] { app.CategoryURL, app.HomeActivity, app.PreviewURL, app.TheamURL });
    }

    /// <summary>
    /// The comparison is case-sensitive and does not trim: "OK" and " ok" leave the setting
    /// unwritten, just as "failed" does.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("OK", false)]
    [InlineData(" ok", false)]
    [InlineData("failed", false)]
    public void Only_ok_exactly_marks_the_library_loaded(string status, bool stored)
    {
        F.World.Scenes.LoadScene("MainMenu");
        F.Frames();
        ForPermission.Instance!.FFMpegStatus(status);
        Assert.Equal(stored ? "1" : "", StoredSettings.GetString(ForPermission.LibLoadedSetting));
    }

    [Fact]
    public void A_later_status_never_clears_the_library_setting()
    {
        F.World.Scenes.LoadScene("MainMenu");
        F.Frames();
        ForPermission.Instance!.FFMpegStatus("ok");
        ForPermission.Instance!.FFMpegStatus("error");
        Assert.Equal("1", StoredSettings.GetString(ForPermission.LibLoadedSetting));
    }
}
