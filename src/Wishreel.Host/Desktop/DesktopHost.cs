using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// The desktop app's host: every host call the player makes gets a screen in the same window or an
/// action, and its answer as a host message. Each screen registers its own call (its XxxHost.Register);
/// this class puts them together and answers the calls that need no screen: no advertising here (the
/// ad preparation is nothing, an export request goes ahead at once) and whether the catalogue can be
/// reached. Host calls go to the log at debug level: they are the app's plumbing, not news for a
/// person, who reads what matters in the window.
/// </summary>
public sealed class DesktopHost
{
    public const string NoConnection = "no connection";

    readonly PlayerApp app;
    readonly CatalogueReachability catalogue;

    public DesktopHostOptions Options { get; }

    DesktopHost(PlayerApp app, DesktopHostOptions options)
    {
        this.app = app;
        Options = options;
        catalogue = new CatalogueReachability(() => options.CatalogueAddress ?? app.CatalogueAddress ?? app.EmbeddedCatalogue?.Address, options.CatalogueTimeout);
    }

    /// <summary>Registers every screen and answer on the player's bridge; call before <see cref="PlayerApp.Start"/>.</summary>
    public static DesktopHost Attach(PlayerApp app, DesktopHostOptions options)
    {
        var host = new DesktopHost(app, options);
        var bridge = app.Bridge;
        HostAnswers.AcceptEveryCall(bridge);
        bridge.Called += call =>
        {
            if (call.Kind == HostCallKind.StaticMethod) app.World.Log.Write(LogLevel.Info, $"Desktop host: the player called {call}");
        };

        // The screens, one line each.
        Func<string?> catalogue = () => host.catalogue.CatalogueAddress;
        ConsentHost.Register(app, catalogue);
        HomeHost.Register(app, catalogue, () => Backends.Desktop.ProgramLookup.Find("ffmpeg") != null);
        RegisterThemeScreens(app, makeAnother: () => HomeHost.Open(app, catalogue()), options.SongCache, options.MusicFolder);

        host.RegisterAnswers();
        QuitGuard.Install(app);
        return host;
    }

    /// <summary>
    /// What a theme on screen needs of the host, for the desktop app and the quick look alike: the
    /// photo picker, music and text screens its controls open, the frame encoder, and the finished
    /// video's preview (whose "Make another" runs <paramref name="makeAnother"/>). An export is made
    /// faster than real time, with its progress and Cancel on screen.
    /// </summary>
    public static void RegisterThemeScreens(PlayerApp app, Action? makeAnother, string? songCache = null, string? musicFolder = null)
    {
        Capture.FrameCaptureHost.Register(app);
        Photos.PhotoPickerHost.Register(app);
        MusicHost.Register(app, songCache, musicFolder);
        TextEditorHost.Register(app);
        PreviewHost.Register(app, makeAnother);
        app.FastForwardRecordings();
    }

    void RegisterAnswers()
    {
        var bridge = app.Bridge;
        bridge.Define(bridge.ClassName(HostContract.ImageArrangeActivity))
            // Advertising has no place in a desktop app: nothing to prepare, and an export goes ahead at once.
            .Method("initFulScreenAd", _ => { })
            .Method("CallFBFullscreenAds", _ => bridge.SendMessage("UserData", "SaveVideo", ""));
        bridge.Define(bridge.ClassName(HostContract.OpenCallsActivity)).Method("checkConnectivity", args => CheckConnectivity(Text(args, 1), Text(args, 2)));
    }

    /// <summary>
    /// "checkConnectivity" (object name, category): answers the asking object with "ok" when the
    /// catalogue answers, else "no connection" and a message in the window that says why.
    /// </summary>
    void CheckConnectivity(string asker, string category)
    {
        var world = app.World;
        var bridge = app.Bridge;
        if (asker.Length == 0) { world.Log.Write(LogLevel.Warning, "Desktop host: checkConnectivity named no object to answer; nothing was checked"); return; }
        Task.Run(async () =>
        {
            var problem = await catalogue.ProblemAsync();
            if (problem == null)
            {
                bridge.SendMessage(asker, "ResponceOfInternetCategory", "ok");
                return;
            }
            world.Log.Write(LogLevel.Warning, $"Desktop host: the catalogue is not reachable for '{category}': {problem}");
            world.Post(() => DesktopToast.Show($"The catalogue cannot be reached: {problem}. Try again in a moment."));
            bridge.SendMessage(asker, "ResponceOfInternetCategory", NoConnection);
        });
    }

    /// <summary>Consent when it was not given yet, then home: for a first scene that asks for neither.</summary>
    public void OpenHomeWithoutStartUpScene()
    {
        var address = catalogue.CatalogueAddress;
        if (ConsentScreen.Given) HomeHost.Open(app, address);
        else ConsentScreen.Open(address, () => HomeHost.Open(app, address), app.Quit);
    }

    static string Text(object?[] args, int index) => args.Length > index && args[index] is string s ? s : "";
}
