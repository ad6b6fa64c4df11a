using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>
/// The desktop host's music screen: the app's built-in songs and the songs of the person's Music
/// folder, each with a play/stop preview through the app's sound, and "Choose a file…" for any song
/// (the desktop's file dialog, else a choice of common folders whose songs are then listed). A song
/// is taken only once it decodes: the player is told with <c>FromMusicReplaced</c>; a song that does
/// not decode is said so on the message line and the screen goes on. Back resumes the theme as it was.
/// Building the rows is in MusicScreen.Layout.cs.
/// </summary>
public sealed partial class MusicScreen : HostScreen
{
    public const string ObjectName = "MusicScreen";
    /// <summary>How long a song may take to give its first sound before it counts as not playable.</summary>
    public const double CheckSeconds = 15;

    [NonSerialized] public AudioSource Preview = null!;
    [NonSerialized] Action<string> chosen = _ => { };
    [NonSerialized] Action resume = () => { };
    [NonSerialized] string? previewPath;
    [NonSerialized] string musicFolder = "";
    [NonSerialized] (string Path, AudioClip Clip, double Since)? checking;

    protected override string LogName => "Music";

    /// <summary>The song being previewed, or null.</summary>
    public string? Previewing => Preview.IsPlaying || Preview.Clip is { LoadState: AudioLoadState.Loading } ? previewPath : null;

    /// <param name="musicFolder">The folder listed under "your music"; null is the person's Music folder.</param>
    public static MusicScreen Open(Action<string> onChosen, Action onResume, string? musicFolder = null)
    {
        var screen = Create<MusicScreen>(ObjectName, "Music");
        screen.musicFolder = musicFolder ?? PersonalMusicFolder();
        screen.chosen = onChosen;
        screen.resume = onResume;
        screen.Preview = screen.SceneObject.AddComponent<AudioSource>();
        screen.Build();
        return screen;
    }

    protected override void Leave() => resume();

    // ---- the preview ----

    /// <summary>Plays the song, or stops it when it is the one playing.</summary>
    public void TogglePreview(string path)
    {
        if (IsClosed) return;
        if (previewPath == path && Previewing != null) { StopPreview(); Say(""); return; }
        StopPreview();
        if (!File.Exists(path)) { Say($"{SongFiles.Shown(path)} is not there any more.", LogLevel.Warning, $"there is no song at '{path}'"); return; }
        previewPath = path;
        Preview.Clip = AudioClip.LoadFile(path);
        Preview.Play();
        Say($"Playing {SongFiles.Shown(path)}", logText: $"previewing '{path}'");
        UpdateRows();
    }

    void StopPreview()
    {
        Preview.Stop();
        Preview.Clip = null;
        previewPath = null;
        UpdateRows();
    }

    // ---- taking a song ----

    /// <summary>Takes the song once it decodes; until then the message line says it is being checked.</summary>
    public void Use(string path)
    {
        if (IsClosed || checking != null) return;
        if (!File.Exists(path)) { Say($"{SongFiles.Shown(path)} is not there any more.", LogLevel.Warning, $"there is no song at '{path}'"); return; }
        if (!SongFiles.IsSong(path))
        {
            Say($"{Path.GetFileName(path)} is not a song this app plays (it plays {string.Join(", ", SongFiles.Extensions)}).", LogLevel.Warning, $"'{path}' is not a song file");
            return;
        }
        // The clip already previewing has been checked as far as it got; another is read now.
        var clip = previewPath == path && Preview.Clip != null ? Preview.Clip : AudioClip.LoadFile(path);
        checking = (path, clip, World.Time.UnscaledTimeD);
        Say($"Checking {SongFiles.Shown(path)}…", logText: $"checking '{path}'");
        Check();
    }

    void Check()
    {
        if (checking is not { } c) return;
        if (c.Clip.LoadState == AudioLoadState.Failed || World.Time.UnscaledTimeD - c.Since > CheckSeconds && c.Clip.SamplesAvailable == 0)
        {
            checking = null;
            var why = c.Clip.Error ?? $"it gave no sound within {CheckSeconds:0} s";
            Say($"{SongFiles.Shown(c.Path)} cannot be played: {why}. Choose another song.", LogLevel.Warning, $"'{c.Path}' does not decode: {why}");
            return;
        }
        if (c.Clip.LoadState != AudioLoadState.Loaded && c.Clip.SamplesAvailable == 0) return;
        checking = null;
        World.Log.Write(LogLevel.Info, $"Music: the person chose '{c.Path}'");
        Close();
        chosen(c.Path);
    }

    protected override void Update()
    {
        base.Update();
        if (IsClosed) return;
        Check();
        if (previewPath != null && Preview.Clip is { LoadState: AudioLoadState.Failed } failed)
        {
            var path = previewPath;
            StopPreview();
            Say($"{SongFiles.Shown(path)} cannot be played: {failed.Error}", LogLevel.Warning, $"'{path}' does not decode: {failed.Error}");
        }
        else if (previewPath != null && !Preview.IsPlaying && Preview.Clip is { LoadState: AudioLoadState.Loaded }) StopPreview(); // it played to its end
    }

    protected override void OnClosing()
    {
        Preview.Stop();
        checking = null;
    }
}
