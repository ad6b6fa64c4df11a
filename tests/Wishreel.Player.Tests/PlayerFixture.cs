using Wishreel.Engine;

namespace Wishreel.Player.Tests;

/// <summary>
/// A headless world for player step tests: scenes come from builders registered by name, every host
/// call is recorded (and answered with nothing), and static registrations are cleared between tests.
/// </summary>
public sealed class PlayerFixture : IDisposable, ISceneSource
{
    readonly Dictionary<string, Func<IReadOnlyList<SceneObject>>> scenes = new();

    public World World { get; } = new();
    public HostBridge Bridge { get; }
    public List<HostCall> Calls { get; } = new();
    /// <summary>Host classes whose calls fail, as a host without that screen would.</summary>
    public HashSet<string> FailingMethods { get; } = new();

    public PlayerFixture()
    {
        // The player's built-in templates name player components (spinners, dialogs' controls).
        ComponentRegistry.Default.RegisterAssembly(typeof(StackManager).Assembly);
        ResetStatics();
        World.Scenes.Source = this;
        Bridge = HostBridge.Of(World);
        Bridge.Called += c => { if (c.Kind != HostCallKind.StaticField) Calls.Add(c); };
        UseAppId(Bridge.AppId);
        Bridge.RegisterCatchAll(name => new HostClassDefinition(name).AnyMethod((method, _) =>
            FailingMethods.Contains(method) ? throw new InvalidOperationException($"no screen for {method}") : null));
    }

    string? builtinFolder;

    /// <summary>Writes a built-in template file (YAML) that <c>Resources.Load(path)</c> then finds.</summary>
    public void AddBuiltin(string path, string yaml)
    {
        if (builtinFolder == null)
        {
            builtinFolder = Directory.CreateTempSubdirectory("wishreel-builtin-").FullName;
            World.SetService(new BuiltinResources(new FolderContentSource(builtinFolder)));
        }
        var file = System.IO.Path.Combine(builtinFolder, path + ".yaml");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, yaml);
    }

    /// <summary>A template of one empty object named <paramref name="name"/>.</summary>
    public static string OneObject(string name) => $"format: 1\nobjects:\n- path: {name}\n";

    /// <summary>An App state with its own audio player and a personalisation screen, as the main menu has them.</summary>
    public (StackManager app, UserData screen) AppStateAndScreen()
    {
        var o = SceneObject.Create("StackManager");
        var app = o.AddComponent<StackManager>();
        app.audioSource = o.AddComponent<AudioSource>();
        var screen = SceneObject.Create("UserData").AddComponent<UserData>();
        return (app, screen);
    }

    /// <summary>Switches the application identifier; the host player class moves with it.</summary>
    public void UseAppId(string id)
    {
        Bridge.AppId = id;
        var activity = new HostObject("android.app.Activity", Bridge).AnyMethod((_, _) => null);
        Bridge.Register(HostClassDefinition.AcceptingEverything(Bridge.ClassName(HostContract.HostPlayer))
            .Field(HostContract.CurrentActivityField, activity));
    }

    /// <summary>Makes <paramref name="build"/> the content of the scene <paramref name="name"/>.</summary>
    public void AddScene(string name, Func<IReadOnlyList<SceneObject>> build) => scenes[name] = build;

    IReadOnlyList<SceneObject>? ISceneSource.LoadScene(string name) => scenes.TryGetValue(name, out var b) ? b() : null;

    public void Frames(int n = 1) => World.StepFrames(n);

    /// <summary>Runs frames until the condition holds (false after <paramref name="seconds"/> of wall time); for work done on workers.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            World.Step(1.0 / 60);
            Thread.Sleep(1);
        }
        return true;
    }

    public bool Logged(string text) => World.Log.Contains(text);

    public int LogCount(string text) => World.Log.Recent.Count(l => l.Text == text);

    static void ResetStatics()
    {
        StackManager.Instance = null;
        UserData.Instance = null;
        ContentCreater.Instance = null;
        JsonReader.Instance = null;
        GridManager.Instance = null;
        ForPermission.Instance = null;
        Player.inst = null;
    }

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
        if (builtinFolder != null) Directory.Delete(builtinFolder, true);
    }
}
