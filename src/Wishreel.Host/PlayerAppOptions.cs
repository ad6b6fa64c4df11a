using Wishreel.Engine;

namespace Wishreel.Host;

/// <summary>How to start the player: which scene first, with or without a picture, at which pace.</summary>
public sealed record PlayerAppOptions
{
    /// <summary>The first scene.</summary>
    public string Scene { get; init; } = PlayerApp.DefaultScene;

    /// <summary>Draw nothing: no window, no renderer.</summary>
    public bool Headless { get; init; }

    /// <summary>A window a person sees (otherwise a hidden one, when not headless).</summary>
    public bool Visible { get; init; }

    /// <summary>Pace frames to the wall clock and play sound on the device; otherwise fixed steps and a silent, clock-paced output.</summary>
    public bool Realtime { get; init; }

    /// <summary>The application identifier host class names start with; null takes the stored setting or the default.</summary>
    public string? AppId { get; init; }

    /// <summary>The catalogue address (<c>--catalogue</c>); null takes the environment variable, the stored setting, or none (see <see cref="CatalogueSetting"/>).</summary>
    public string? Catalogue { get; init; }

    /// <summary>
    /// Serve the built-in catalogue on loopback when no catalogue address is configured (the app and
    /// its hosts do; a program embedding the player for one theme needs none).
    /// </summary>
    public bool ServeCatalogue { get; init; }

    /// <summary>The folder holding content/ (built-in resources and scenes); null finds it from WISHREEL_HOME or the program's folder.</summary>
    public string? Home { get; init; }

    /// <summary>Folders of built-in resources looked up before the app's own (tests put their test themes here).</summary>
    public IReadOnlyList<string> BuiltinOverlays { get; init; } = Array.Empty<string>();

    /// <summary>Where scenes come from; null reads content/scenes.</summary>
    public Wishreel.Engine.ISceneSource? Scenes { get; init; }

    /// <summary>Where stored settings live; null is the user's config folder.</summary>
    public string? SettingsFolder { get; init; }

    /// <summary>Where the rotating debug log is written (e.g. <c>UserFolders.Logs()</c>); null writes no log file.</summary>
    public string? LogFolder { get; init; }

    /// <summary>Also write log lines to standard error.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>The least level written to standard error; the log file keeps every line.</summary>
    public LogLevel ConsoleLogMinimum { get; init; } = LogLevel.Info;

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>Where recordings are written; null is the user's data folder (see RecordingOptions).</summary>
    public string? RecordingFolder { get; init; }
}
