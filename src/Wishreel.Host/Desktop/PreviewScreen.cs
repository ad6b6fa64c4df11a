using Wishreel.Backends.Audio;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>How the preview treats the file it is given.</summary>
public sealed record PreviewOptions
{
    /// <summary>
    /// Put a copy in the Videos folder and leave the file where it is (a file the person named), instead
    /// of moving it there (the app's own finished video, which is not kept anywhere else).
    /// </summary>
    public bool CopyIntoVideos { get; init; }

    /// <summary>Runs after "Make another" (or the back key) has closed the screen.</summary>
    public Action? MakeAnother { get; init; }
}

/// <summary>
/// The desktop host's screen for a finished video. It first keeps the file in the person's Videos
/// folder, in the app's album "Wishreel" (never over another file); then it plays the kept file over
/// the whole window with its sound, and offers, over the film: "Watch again", "Save a copy…", "Open
/// folder", "Copy path" and "Make another". It sits above everything else and takes every press while
/// open. The back key is "Make another". A message line says what each action did, or why it could not;
/// the log has the same with full paths. When the file cannot be kept, the film plays from where it is;
/// when it cannot be played, the screen says why and "Make another" still leads on.
/// The screen's objects are built in PreviewScreen.Layout.cs; saving a copy is in PreviewScreen.SaveCopy.cs.
/// </summary>
public sealed partial class PreviewScreen : Component
{
    public const string ObjectName = "PreviewScreen";
    /// <summary>The folder under the Videos folder that the app's videos go to.</summary>
    public const string Album = "Wishreel";

    [NonSerialized] public VideoSoundTrack Film = null!;
    [NonSerialized] public RawImage Picture = null!;
    /// <summary>The message line: what the last action did.</summary>
    [NonSerialized] public Text Message = null!;
    [NonSerialized] Shape MessageBox = null!;
    /// <summary>Where the video is, under the title.</summary>
    [NonSerialized] public Text Where = null!;
    [NonSerialized] public LabelledButton WatchAgainButton = null!, SaveCopyButton = null!, OpenFolderButton = null!,
        CopyPathButton = null!, MakeAnotherButton = null!;
    /// <summary>Raised once when the screen closes.</summary>
    [NonSerialized] public EngineEvent Closed = new();

    [NonSerialized] PreviewOptions options = new();
    [NonSerialized] bool keeping, closed;
    [NonSerialized] InputState input = null!;

    /// <summary>The file the screen shows: the kept one once it is in the Videos folder, else the one handed over.</summary>
    public string VideoPath { get; private set; } = "";
    /// <summary>Whether <see cref="VideoPath"/> is in the Videos folder's album.</summary>
    public bool Kept { get; private set; }
    public bool IsClosed => closed;
    /// <summary>Whether the video is being moved into the Videos folder right now (quitting waits for it).</summary>
    public bool IsKeeping => keeping;
    bool HasFilm => VideoPath.Length > 0 && File.Exists(VideoPath);

    /// <summary>Opens the screen for the video at <paramref name="path"/>, replacing a preview that is open.</summary>
    public static PreviewScreen Open(string path, PreviewOptions? options = null)
    {
        var world = World.RequireCurrent();
        foreach (var open in world.FindComponents<PreviewScreen>()) open.Close();
        var screen = Build(world);
        screen.options = options ?? new PreviewOptions();
        // Like every screen over the player, it holds the back key: the main menu under it never sees it.
        screen.input = Input.State;
        screen.input.HoldBack(screen);
        Debug.Log($"The preview opens for '{path}'");
        screen.Keep(path);
        return screen;
    }

    /// <summary>Shows a line on the message line and writes it to the log.</summary>
    void Say(string text, LogLevel level = LogLevel.Info, string? logText = null)
    {
        Message.Content = text;
        MessageBox.SceneObject.SetActive(text.Length > 0);
        World.Log.Write(level, $"Preview: {logText ?? text}");
    }

    // ---- keeping the file in the Videos folder ----

    void Keep(string handedOver)
    {
        VideoPath = string.IsNullOrWhiteSpace(handedOver) ? "" : Path.GetFullPath(handedOver.Trim());
        if (!HasFilm)
        {
            Where.Content = "";
            Say(VideoPath.Length == 0 ? "No video was handed over to show here." : $"There is no video at {FriendlyPath.Of(VideoPath)}: it may have been moved or deleted.",
                LogLevel.Error, VideoPath.Length == 0 ? null : $"there is no video at '{VideoPath}'");
            UpdateButtons();
            return;
        }
        var album = Gallery.AlbumFolder(Album);
        if (string.Equals(Path.GetDirectoryName(VideoPath), Path.TrimEndingDirectorySeparator(album), StringComparison.Ordinal))
        {
            Kept = true; // already in the album (shown again): moving it would only rename it
            ShowWhere();
            Play();
            return;
        }
        keeping = true;
        Where.Content = "";
        Say($"Keeping your video in {FriendlyPath.Of(album)}…");
        UpdateButtons();
        var save = Sharing.SaveToGallery(VideoPath, Album, copy: options.CopyIntoVideos);
        save.Completed += _ =>
        {
            keeping = false;
            if (closed) return;
            if (save.Error == null && save.SavedPath != null)
            {
                VideoPath = save.SavedPath;
                Kept = true;
                Say($"Your video is kept in {FriendlyPath.Of(album)}");
            }
            else Say($"Could not keep the video in {FriendlyPath.Of(album)}: {save.Error}. It plays from where it is.", LogLevel.Warning);
            ShowWhere();
            Play();
        };
    }

    void ShowWhere() => Where.Content = (Kept ? "" : "Not kept: ") + FriendlyPath.Of(VideoPath);

    // ---- the film ----

    void Play()
    {
        UpdateButtons();
        if (!HasFilm) return;
        Film.Video.Url = VideoPath;
        Film.Video.Play();
    }

    void OnPrepared(VideoPlayer video)
    {
        Picture.Texture = video.Texture;
        Picture.Transform.SizeDelta = MoviePlayer.FitInside(video.Width, video.Height, RectTransform.CanvasWidth, RectTransform.CanvasHeight);
    }

    void OnFilmEnded(VideoPlayer _) => Say("That was your video. Watch it again, save a copy, or make another.");

    void OnFilmFailed(string why) => Say($"This video cannot be played: {why}", LogLevel.Error);

    void OnSilent(string why) =>
        Say(why.EndsWith(FfmpegVideoSoundDecoder.NoSoundTrack, StringComparison.Ordinal) ? "This video has no sound." : $"The sound of this video cannot be played: {why}",
            LogLevel.Warning);

    // ---- the controls ----

    /// <summary>"Watch again": the film from its start, with its sound.</summary>
    public void WatchAgain()
    {
        if (!RequireFilm()) return;
        Film.Video.Stop();
        Film.Video.Url = VideoPath;
        Film.Video.Play();
        Say("Playing your video from the start");
    }

    /// <summary>"Copy path": the video's full path on the clipboard, to paste into a message or an upload form.</summary>
    public void CopyPath()
    {
        if (!RequireFilm()) return;
        try
        {
            var clipboard = Clipboard.Current;
            clipboard.SetText(VideoPath);
            Say($"Copied the path: {FriendlyPath.Of(VideoPath)}", logText: $"copied '{VideoPath}' to the {clipboard.Description}");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Say($"Could not copy the path: {e.Message}", LogLevel.Warning);
        }
    }

    /// <summary>"Open folder": the video's folder in the desktop's file manager.</summary>
    public void OpenFolder()
    {
        if (!RequireFilm()) return;
        var folder = Path.GetDirectoryName(VideoPath)!;
        var opener = World.GetService<IFolderOpener>();
        if (opener == null) Say($"No file manager can be opened here; the video is in {FriendlyPath.OfFolder(folder)}", LogLevel.Warning);
        else if (opener.Open(folder, out var problem)) Say($"Opened {FriendlyPath.OfFolder(folder)}", logText: $"opened '{folder}'");
        else Say($"Cannot open {FriendlyPath.OfFolder(folder)}: {problem}", LogLevel.Warning);
    }

    /// <summary>"Make another" (and the back key): the screen closes and the person goes back to the theme.</summary>
    public void MakeAnother()
    {
        if (closed) return;
        World.Log.Write(LogLevel.Info, "Preview: make another");
        Close();
        options.MakeAnother?.Invoke();
    }

    bool RequireFilm()
    {
        if (HasFilm) return true;
        Say(VideoPath.Length == 0 ? "There is no video here." : $"There is no video at {FriendlyPath.Of(VideoPath)} any more.", LogLevel.Warning);
        UpdateButtons();
        return false;
    }

    /// <summary>Buttons that need the file are off while there is none, while it is being kept and while a copy is asked for.</summary>
    void UpdateButtons()
    {
        bool film = HasFilm && !keeping;
        WatchAgainButton.SetEnabled(film);
        SaveCopyButton.SetEnabled(film && !savingCopy);
        OpenFolderButton.SetEnabled(film);
        CopyPathButton.SetEnabled(film);
        MakeAnotherButton.SetEnabled(true);
    }

    protected override void Update()
    {
        if (closed || !input.TakeBack(this)) return;
        if (Choice != null) CloseFolderChoice();
        else MakeAnother();
    }

    protected override void OnDestroy() => input?.ReleaseBack(this);

    /// <summary>Closes the screen without going anywhere (another preview replaces it, the window closes).</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        input.ReleaseBack(this);
        Film.Video.Stop();
        Film.Source.Stop();
        SceneObject.Destroy(SceneObject);
        Closed.Invoke();
    }
}
