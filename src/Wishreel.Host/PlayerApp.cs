using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host;

/// <summary>
/// The player put together: a world with the player's components known to templates, the host
/// bridge under the configured application identifier, the content folders, and the backends
/// (window and renderer, input, sound output) that the options ask for. The desktop host, the
/// stdio host, the play command and tests all start the player through this one place.
/// </summary>
public sealed class PlayerApp : IDisposable
{
    /// <summary>The first scene a program embedding the player gets when it asks for none: the main menu.</summary>
    public const string DefaultScene = "MainMenu";
    /// <summary>The app's own first scene (the stdio host and the desktop app): consent, then the main menu.</summary>
    public const string StartScene = "StartUp";
    public const string DefaultAppId = "app.wishreel";

    readonly FixedStepRunner? fixedRunner;
    readonly InteractiveRunner? interactiveRunner;
    /// <summary>The fixed steps of one video frame that make a video faster than real time.</summary>
    readonly FixedStepRunner fastRunner;
    readonly Backends.Raylib.RaylibBackend backend = null!;
    readonly List<IDisposable> logSinks = new();

    public World World { get; }
    public HostBridge Bridge { get; }
    public PlayerAppOptions Options { get; }
    public bool Headless => Options.Headless;
    /// <summary>The catalogue the player reads (its root, ending in "/"); null when none is configured and the built-in one is to be served.</summary>
    public string? CatalogueAddress { get; }
    /// <summary>The built-in catalogue served in this process, when no other is configured (and <see cref="PlayerAppOptions.ServeCatalogue"/>).</summary>
    public Catalogue.CatalogueServer? EmbeddedCatalogue { get; private set; }

    /// <summary>The stored setting that names the application identifier when no option or variable does.</summary>
    public const string AppIdSetting = "AppId";
    public const string AppIdVariable = "WISHREEL_APP_ID";

    static readonly object registryGate = new();
    static bool playerComponentsRegistered;

    PlayerApp(PlayerAppOptions options)
    {
        Options = options;
        RegisterPlayerComponents();
        foreach (var folder in options.BuiltinOverlays) RequireFolder(folder);
        World = new World();
        try
        {
            if (options.LogFolder != null) logSinks.Add(new RotatingFileLogSink(World.Log, options.LogFolder));
            if (options.ConsoleLog) logSinks.Add(new ConsoleLogSink(World.Log, minimum: options.ConsoleLogMinimum));
            var settings = StoredSettings.Install(World, new SettingsStore(options.SettingsFolder, World.Log));
            Bridge = HostBridge.Of(World);
            Bridge.AppId = ResolveAppId(options.AppId, settings, World.Log);
            CatalogueAddress = CatalogueSetting.Resolve(options.Catalogue, settings, World.Log);

            var content = options.Home != null ? System.IO.Path.Combine(options.Home, "content") : ContentRoot.Path;
            if (options.Home != null || options.BuiltinOverlays.Count > 0)
            {
                // Overlays (the tests' themes, say) come first; the app's own built-in resources fill in the rest.
                var builtin = options.BuiltinOverlays.Select(f => (IContentSource)new FolderContentSource(RequireFolder(f))).ToList();
                if (content != null) builtin.Add(new FolderContentSource(System.IO.Path.Combine(content, "builtin")));
                World.SetService(new BuiltinResources(builtin.Count == 1 ? builtin[0] : new LayeredContentSource(builtin.ToArray())));
            }
            World.Scenes.Source = options.Scenes
                ?? (content != null ? new TemplateSceneSource(new FolderContentSource(content)) : null);

            // Paced to real time, the sound device plays (or the silent sink when there is none); fixed-step frames run faster than any device.
            if (options.Realtime) Backends.Audio.AudioBackend.Install(World);
            else
            {
                Backends.Audio.AudioBackend.RegisterDecoders();
                AudioMixer.Install(World, new SilentAudioOutput(), "fixed-step frames are paced by the engine clock");
            }
            // Without --headless the player draws into a window: hidden unless a person is to watch it.
            backend = Backends.Raylib.RaylibBackend.Attach(World, new Backends.Raylib.RaylibBackendOptions
            {
                Headless = options.Headless,
                Hidden = !options.Visible,
            });
            if (!options.Headless) Backends.Desktop.DesktopSharing.Register(World);
            Backends.Ffmpeg.FfmpegBackend.Register(World);

            if (options.RecordingFolder != null) World.SetService(new RecordingOptions { OutputFolder = options.RecordingFolder });

            if (options.Realtime) interactiveRunner = new InteractiveRunner(World, options.FramesPerSecond);
            else fixedRunner = new FixedStepRunner(World, options.FramesPerSecond);
            fastRunner = new FixedStepRunner(World, ReplayCam.FrameRate);
        }
        catch
        {
            // A player that cannot be put together leaves no world (or window) behind.
            backend?.Dispose();
            World.Dispose();
            foreach (var sink in logSinks) sink.Dispose();
            throw;
        }
    }

    static string RequireFolder(string folder) =>
        Directory.Exists(folder) ? folder : throw new DirectoryNotFoundException($"the built-in overlay folder '{folder}' does not exist");

    /// <summary>Makes the player's components known to templates and scenes (once per process).</summary>
    public static void RegisterPlayerComponents()
    {
        lock (registryGate)
        {
            if (playerComponentsRegistered) return;
            ComponentRegistry.Default.RegisterAssembly(typeof(StackManager).Assembly);
            playerComponentsRegistered = true;
        }
    }

    /// <summary>Builds the player; the first scene is loaded by <see cref="Start"/>, so a host can register its classes first.</summary>
    public static PlayerApp Create(PlayerAppOptions options) => new(options);

    /// <summary>Loads the first scene. Throws <see cref="InvalidOperationException"/> when it does not exist.</summary>
    public void Start()
    {
        ConnectCatalogue();
        // Loaded at once, without running a frame: frames run only when the host asks for them.
        World.Scenes.LoadScene(Options.Scene);
        if (World.Scenes.Active.Name != Options.Scene)
            throw new InvalidOperationException($"The first scene '{Options.Scene}' could not be loaded (see the log)");
    }

    /// <summary>
    /// The remote settings the main menu reads its catalogue's addresses from: fetched from the
    /// configured catalogue's settings.json (they arrive before the next frame), or, with none
    /// configured, those of the built-in catalogue, served here on a free loopback port.
    /// </summary>
    void ConnectCatalogue()
    {
        var remote = RemoteSettings.Install(World, new RemoteSettings());
        if (CatalogueAddress != null)
        {
            remote.Fetch(CatalogueAddress + Catalogue.CatalogueAddresses.SettingsPath);
            return;
        }
        if (!Options.ServeCatalogue || EmbeddedCatalogue != null) return;
        var content = Options.Home != null ? System.IO.Path.Combine(Options.Home, "content") : ContentRoot.Path;
        if (content == null) { World.Log.Write(LogLevel.Warning, "No content folder, so no built-in catalogue is served"); return; }
        try
        {
            EmbeddedCatalogue = Catalogue.CatalogueServer.StartEmbedded(content, World.Log);
            remote.Apply(EmbeddedCatalogue.RemoteSettings);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
        {
            // The player still starts: the catalogue screen says it cannot reach its catalogue.
            World.Log.Write(LogLevel.Error, $"The built-in catalogue could not be served: {e.Message}");
        }
    }

    /// <summary>
    /// The option, else the environment variable, else the stored setting, else "app.wishreel". A bad
    /// option or variable is a mistake made now, by whoever starts the player: it stops the start with
    /// the reason. A bad stored value may be years old and is no one's doing today: it is passed over
    /// with a warning, so the player still starts.
    /// </summary>
    static string ResolveAppId(string? asked, SettingsStore settings, Logger log)
    {
        if (Given(asked, "--app-id") is { } option) return option;
        if (Given(Environment.GetEnvironmentVariable(AppIdVariable), $"the environment variable {AppIdVariable}") is { } variable) return variable;
        if (!settings.HasKey(AppIdSetting)) return DefaultAppId;
        // The fallback tells a stored number from a stored text.
        string? stored = settings.GetString(AppIdSetting, fallback: null!);
        if (stored != null && string.IsNullOrWhiteSpace(stored)) return DefaultAppId;
        if (stored != null && HostBridgeNames.IsValidAppId(stored.Trim())) return stored.Trim();
        var what = stored == null ? "a number, not an application identifier" : $"not an application identifier ({HostBridgeNames.Shown(stored)})";
        log.Write(LogLevel.Warning, $"Stored setting '{AppIdSetting}' in '{settings.FilePath}' is {what}; it is passed over and {DefaultAppId} is used");
        return DefaultAppId;
    }

    static string? Given(string? id, string source)
    {
        if (string.IsNullOrWhiteSpace(id)) return null;
        if (!HostBridgeNames.IsValidAppId(id.Trim()))
            throw new ArgumentException($"{HostBridgeNames.Shown(id)} ({source}) is not an application identifier "
                + $"(dot-separated names of letters, digits and _, at most {HostBridgeNames.MaxAppIdLength} characters)");
        return id.Trim();
    }

    // ---- running frames ----

    public void RunFrames(int frames)
    {
        if (frames <= 0) return;
        if (fixedRunner != null) { fixedRunner.RunFrames(frames); return; }
        int done = 0;
        interactiveRunner!.Run(() => done++ >= frames);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of engine time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        if (fixedRunner != null) { fixedRunner.RunSeconds(seconds); return; }
        var end = World.Time.UnscaledTimeD + seconds - 1e-9;
        interactiveRunner!.Run(() => World.Time.UnscaledTimeD >= end);
    }

    /// <summary>Runs frames until the condition holds; false when the wall-clock timeout ran out first.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan wallTimeout)
    {
        if (fixedRunner != null) return fixedRunner.RunUntil(condition, wallTimeout);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        bool held = false;
        interactiveRunner!.Run(() => (held = condition()) || sw.Elapsed > wallTimeout);
        return held;
    }

    /// <summary>
    /// While this holds (a video is being made that nobody needs to watch live), <see cref="RunUntilClosed"/>
    /// runs frames in fixed steps of one video frame, as fast as the machine draws them, instead of at real
    /// pace. The scene cannot tell the difference: every clock it reads moves by the same steps.
    /// </summary>
    public Func<bool>? FastForward { get; set; }

    /// <summary>Nobody needs to watch a video being made at real pace: the recording scene fast-forwards.</summary>
    public void FastForwardRecordings() => FastForward = () => World.Scenes.Active?.Name == UserData.RecordingSceneName;

    /// <summary>Frames shown in the window while fast-forwarding: one in this many (the others are drawn, not shown).</summary>
    public const int FastForwardPresentEvery = 6;

    /// <summary>
    /// Runs frames at real pace until the person closes the window, or the app is asked to end from
    /// outside (<see cref="RequestEndFromOutside"/>, which the commands' <see cref="EndSignals"/> call).
    /// </summary>
    public void RunUntilClosed()
    {
        if (interactiveRunner == null) throw new InvalidOperationException("RunUntilClosed needs the realtime runner");
        while (!Stopping)
        {
            interactiveRunner.Run(() => Stopping || FastForwarding);
            if (!Stopping && FastForwarding) RunFastForward(() => FastForwarding);
        }
    }

    volatile bool endFromOutside;
    bool endFromOutsideHandled;

    /// <summary>Asks the app to end as soon as the frame thread looks (any thread may call it; signals do).</summary>
    public void RequestEndFromOutside() => endFromOutside = true;

    /// <summary>
    /// What an end asked for from outside does, on the frame thread: nobody can be asked then, so by
    /// default the app ends after this frame; the desktop host first waits for a finished video to be kept.
    /// </summary>
    public Action? EndFromOutside { get; set; }

    bool FastForwarding => FastForward?.Invoke() == true;

    /// <summary>
    /// Runs frames in fixed steps of one video frame, as fast as they can be drawn, while
    /// <paramref name="keepGoing"/> holds (and the window is open): the speakers stay quiet and only one
    /// frame in <see cref="FastForwardPresentEvery"/> is shown or drawn on the screen canvas.
    /// </summary>
    public void RunFastForward(Func<bool> keepGoing)
    {
        var mixer = AudioMixer.For(World);
        World.Log.Write(LogLevel.Info, $"Making the video faster than real time: fixed steps of 1/{fastRunner.FramesPerSecond} s; the speakers stay quiet meanwhile");
        mixer.OutputPaused = true;
        if (backend.Renderer != null) backend.Renderer.PresentEvery = FastForwardPresentEvery;
        try
        {
            while (!Stopping && keepGoing())
            {
                if (FastForwardHold?.Invoke() == true) HoldFrame();
                else fastRunner.Step();
            }
        }
        finally
        {
            mixer.OutputPaused = false;
            if (backend.Renderer != null) backend.Renderer.PresentEvery = 1;
        }
    }

    /// <summary>
    /// While this holds, fast-forwarding waits instead of stepping on: each frame then has no length (no
    /// clock moves, nothing is recorded), but the window's events are read and the screen is drawn, so a
    /// person can still press Cancel. Other processes that make the video set the pace this way.
    /// </summary>
    public Func<bool>? FastForwardHold { get; set; }

    /// <summary>How long a held frame waits before it runs: forty a second keep the window responsive at little cost.</summary>
    static readonly TimeSpan HeldFrameWait = TimeSpan.FromMilliseconds(25);

    void HoldFrame()
    {
        Thread.Sleep(HeldFrameWait);
        World.Step(0);
    }

    /// <summary>Whether the person has closed the player's window (never, without one).</summary>
    public bool WindowClosed => backend.CloseRequested;

    /// <summary>
    /// Asked once when the person closes the window: true lets the app end; false keeps it running
    /// (the host then asks the person, and ends it with <see cref="Quit"/>). Without it the window's
    /// close ends the app at once.
    /// </summary>
    public Func<bool>? CanClose { get; set; }

    bool quitting, closeHeld;

    /// <summary>Ends <see cref="RunUntilClosed"/> after this frame (the person chose to quit).</summary>
    public void Quit() => quitting = true;

    /// <summary>Whether <see cref="Quit"/> was asked for (or the window's close let through).</summary>
    public bool QuitRequested => quitting;

    /// <summary>Whether the frames should stop now: a quit, or a window close that the host lets through.</summary>
    bool Stopping
    {
        get
        {
            if (quitting) return true;
            if (endFromOutside && !endFromOutsideHandled)
            {
                endFromOutsideHandled = true;
                World.Log.Write(LogLevel.Info, "The app was asked to end from outside (a signal)");
                if (EndFromOutside != null) EndFromOutside();
                else quitting = true;
                if (quitting) return true;
            }
            if (!WindowClosed || closeHeld) return false;
            // The window's close stays requested once made: it is asked about once, and held after a "no".
            if (CanClose?.Invoke() ?? true) return quitting = true;
            closeHeld = true;
            return false;
        }
    }

    // ---- input and pictures ----

    /// <summary>Presses the pointer at the centre of the object's rectangle for one frame, then releases it in the next.</summary>
    public void Tap(SceneObject target)
    {
        Input.InjectTap(target);
        RunFrames(2);
    }

    /// <summary>Frames a drag takes: as a quick swipe by a finger.</summary>
    public const int DragFrames = 12;

    /// <summary>
    /// Presses the pointer at the centre of the object's rectangle, moves it by <paramref name="by"/>
    /// (canvas units, y up) over <see cref="DragFrames"/> frames, and releases it in the next.
    /// </summary>
    public void Drag(SceneObject target, System.Numerics.Vector2 by)
    {
        var from = target.CanvasCenter();
        Input.InjectPointer(from, true);
        for (int i = 1; i <= DragFrames; i++) Input.InjectPointer(from + by * i / DragFrames, true);
        Input.InjectPointer(from + by, false);
        RunFrames(DragFrames + 2);
    }

    /// <summary>Drops files onto the window; the next frame sees them.</summary>
    public void Drop(IReadOnlyList<string> paths)
    {
        Input.State.InjectDrop(paths);
        RunFrames(1);
    }

    /// <summary>Drags the pointer from one canvas point to another, as a hand would: press, eight moves, release.</summary>
    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        const int moves = 8;
        Input.State.InjectPointer(from, true);
        for (int i = 1; i <= moves; i++) Input.State.InjectPointer(System.Numerics.Vector2.Lerp(from, to, i / (float)moves), true);
        Input.State.InjectPointer(to, false);
        RunFrames(moves + 2);
    }

    /// <summary>Holds the device back key for one frame.</summary>
    public void PressBack()
    {
        Input.InjectBack();
        RunFrames(1);
    }

    /// <summary>Saves the canvas (720 × 1280) as a PNG file.</summary>
    public void SaveScreenshot(string file)
    {
        var canvas = World.GetService<ScreenCanvas>()
            ?? throw new InvalidOperationException("there is no picture to save: the player runs without a window");
        // The canvas holds the last frame drawn; draw one if none has been yet.
        if (World.Time.FrameCount == 0) RunFrames(1);
        canvas.SaveScreenshot(file);
    }

    public void Dispose()
    {
        // Stored settings are kept in memory until saved; leaving the player saves them.
        World.GetService<SettingsStore>()?.Save();
        World.Dispose();
        EmbeddedCatalogue?.Dispose();
        backend.Dispose();
        foreach (var sink in logSinks) sink.Dispose();
        StackManager.Instance = null;
    }
}
