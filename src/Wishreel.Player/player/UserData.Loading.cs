using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

// Loading a personalised theme: the host's hand-over, the theme task, the theme switch, the
// replay and the bundle load decision.
public sealed partial class UserData
{
    public const string ThemeTemplatePrefix = "preview_theme/";
    public const string ThemeTogglePrefix = "toggle_";

    /// <summary>
    /// Host message: start a personalised theme. The text is the user image's path, the song's
    /// location and the theme name, joined by backquotes.
    /// </summary>
    public void FromArrangeImages(string imgPath2)
    {
        var app = App;
        app.audioSource = audioSource;
        IsAlowBack = false;
        app.IsExported = false;
        app.IsEditText = false;
        var pieces = (imgPath2 ?? "").Split(FieldSeparator);
        if (pieces.Length < 3)
        {
            Debug.LogError($"FromArrangeImages needs the image path, the song and the theme name joined by '{FieldSeparator}', got {pieces.Length} piece(s): \"{imgPath2}\"");
            return;
        }
        app.GoingToChange = true;
        app.UserImagePath = pieces[0];
        app.Theamname = pieces[2];
        app.AudioPath = pieces[1];
        initTheme(pieces[1]);
        HostContract.Call(HostContract.ImageArrangeActivity, "initFulScreenAd");
    }

    public void initTheme(string audioPath)
    {
        var app = App;
        app.AudioPath = audioPath;
        app.GoingToChange = false;
        StartRoutine(InstantiateObject());
    }

    /// <summary>
    /// The theme task: photo, song, theme toggle, template, then the theme on screen with today's
    /// date, its texts read back, the buttons shown and the song playing. A missing toggle or
    /// template ends the task where it is (the overlay stays, the back key stays off). A template
    /// that is there but cannot be loaded ends it too, but with the overlay removed, the person told
    /// and the back key on: nothing would ever take that overlay away.
    /// </summary>
    public IEnumerator InstantiateObject()
    {
        yield return AsyncImageLoad();
        yield return App.LoadSong();

        var app = App;
        if (!SwitchOnThemeToggle(app.Theamname)) yield break;

        var template = LoadThemeTemplate(app.Theamname, out var broken);
        if (broken != null)
        {
            app.DestoyLoading();
            showToastOnUiThread(ThemeCannotBeShown(app.Theamname));
            IsAlowBack = true;
            yield break;
        }
        if (template == null) yield break;

        ClearParent();
        PlayNewTheme(template);
    }

    // The theme replaces the one shown, with today's date and its texts read back, and plays.
    void PlayNewTheme(SceneObject template)
    {
        var app = App;
        ClearTheme();
        SceneObject.Instantiate(template, ThemeParent);
        app.DestoyLoading();
        PutCurrentDateAndMonth();
        app.EditedTextResponce = ReadData();
        ShowButtonPanel(true);
        app.audioSource?.Play();
        IsAlowBack = true;
    }

    // The toggle of the chosen theme is switched on; if it was off, its handler switches the theme at once.
    bool SwitchOnThemeToggle(string themeName)
    {
        ThemeToggleBar.Instance?.ShowRowOf(themeName);
        var toggleObject = SceneObject.FindActive(ThemeTogglePrefix + themeName);
        var toggle = toggleObject?.GetComponent<Toggle>();
        if (toggle == null)
        {
            Debug.LogError($"{NoToggle(themeName)}; the theme is not loaded");
            return false;
        }
        toggle.SetIsOn(true);
        return true;
    }

    /// <summary>The personalised theme's built-in template, or null (logged) when there is none or it cannot be loaded.</summary>
    static SceneObject? LoadThemeTemplate(string themeName) => LoadThemeTemplate(themeName, out _);

    /// <param name="broken">Why the template could not be loaded when it is there but broken; null otherwise.</param>
    static SceneObject? LoadThemeTemplate(string themeName, out TemplateException? broken)
    {
        broken = null;
        SceneObject? template;
        try { template = Resources.Load(ThemeTemplatePrefix + themeName); }
        catch (TemplateException e)
        {
            Debug.LogError($"{CannotBeLoaded(themeName)}: {e.Message}");
            broken = e;
            return null;
        }
        if (template == null) Debug.LogError(NoTemplate(themeName));
        return template;
    }

    /// <summary>
    /// Whether a logged error says the theme task stopped without showing <paramref name="themeName"/>:
    /// no toggle for it, no template, or a template that cannot be loaded (what the three cases above log).
    /// </summary>
    public static bool SaysThemeNotLoaded(string logged, string themeName) =>
        logged.StartsWith(CannotBeLoaded(themeName), StringComparison.Ordinal)
        || logged.StartsWith(NoToggle(themeName), StringComparison.Ordinal)
        || logged.StartsWith(NoTemplate(themeName), StringComparison.Ordinal);

    static string CannotBeLoaded(string themeName) => $"The theme \"{themeName}\" cannot be loaded";
    static string NoToggle(string themeName) => $"There is no theme toggle \"{ThemeTogglePrefix}{themeName}\"";
    static string NoTemplate(string themeName) => $"There is no built-in theme \"{ThemeTemplatePrefix}{themeName}\"";

    /// <summary>What the person is told when the chosen theme's file is broken.</summary>
    public static string ThemeCannotBeShown(string themeName) => $"The theme \"{themeName}\" cannot be shown: its file is damaged. Please choose another theme.";

    /// <summary>Replay: reload the song, then play the theme again from its start with the song.</summary>
    public IEnumerator InstantiateObjectAll(string URL, string Name)
    {
        yield return App.LoadSong();
        ClearParent();
        RestartTheme();
        App.DestoyLoading();
        ShowButtonPanel(true);
        App.audioSource?.Play();
        IsAlowBack = true;
    }

    /// <summary>
    /// Starts the personalised theme on screen over from its beginning, keeping the user's texts:
    /// a theme that has played to its end holds its last pose, so watching it again means a fresh copy.
    /// </summary>
    void RestartTheme()
    {
        bool shown = ThemeParent != null && ThemeParent.Children.Any(c => c.Name != LoadingName && !c.IsDestroyed);
        if (!shown) return;
        var template = LoadThemeTemplate(App.Theamname);
        if (template == null) return;
        ClearTheme();
        SceneObject.Instantiate(template, ThemeParent);
        if (!string.IsNullOrEmpty(App.EditedTextResponce)) GetAllData();
    }

    /// <summary>Re-arranged photos: reload the current photo and show it in the running theme's slots.</summary>
    public IEnumerator InstantiateObjectReArrange(string URL, string Name)
    {
        yield return AsyncImageLoad();
        ClearParent();
        App.DestoyLoading();
        VideoImageLoop.Live?.loadImage1();
        ShowButtonPanel(true);
        IsAlowBack = true;
    }

    /// <summary>Edited texts: write them into the theme.</summary>
    public IEnumerator InstantiateObjectEditTxt(string URL, string Name)
    {
        ClearParent();
        App.DestoyLoading();
        GetAllData();
        ShowButtonPanel(true);
        IsAlowBack = true;
        yield return null;
    }

    /// <summary>Switches the personalised theme to the App state's <see cref="StackManager.Theamname"/>; the song plays on.</summary>
    public void ChangeTheme()
    {
        var template = LoadThemeTemplate(App.Theamname);
        if (template == null) return;
        SceneObject.Destroy(App.Pop());
        ClearTheme();
        SceneObject.Instantiate(template, ThemeParent);
        // The theme switched to shows today's date and the person's own texts, as a handed-over
        // theme does, instead of its template's placeholders; the export then records these.
        PutCurrentDateAndMonth();
        if (App.IsEditText) GetAllData();
        App.EditedTextResponce = ReadData();
    }

    /// <summary>
    /// The bundle load decision: with the song ready, load the chosen theme; while the song is
    /// still loading, decide again once its state changes (without holding up frames); after a
    /// failed download, ask the host to download it again.
    /// </summary>
    public void LoadingBundle()
    {
        var app = App;
        if (Birthday != null && !Birthday.IsDestroyed && !app.GoingToChange) return;
        switch (IsAudioDownloaded)
        {
            case "Done":
                ClearParent();
                app.GoingToChange = false;
                StartRoutine(LoadBundle());
                break;
            case "Run":
                StartRoutine(DecideWhenSongStateChanges());
                break;
            case "Error":
                AudioDownload();
                break;
        }
    }

    IEnumerator DecideWhenSongStateChanges()
    {
        yield return new WaitWhile(() => IsAudioDownloaded == "Run");
        LoadingBundle();
    }

    /// <summary>
    /// Shows the chosen theme after a new photo selection: the song is ready and the photo list
    /// rebuilt, so the theme template is put on screen with its texts, and the song plays.
    /// </summary>
    public IEnumerator LoadBundle()
    {
        var template = LoadThemeTemplate(App.Theamname);
        if (template == null) yield break;
        PlayNewTheme(template);
    }

    /// <summary>Hands over to recording: loads "RecordingScene" and waits for it, a frame at a time.</summary>
    public IEnumerator LoadYourAsyncScene()
    {
        var load = World.Scenes.LoadSceneAsync(RecordingSceneName);
        while (!load.IsDone) yield return null;
        if (load.Error == null) yield break;
        // No recording can run: the export has not started, so the theme's end asks the user again.
        Debug.LogError($"The export could not start: {load.Error}");
        if (StackManager.Instance is { } app) app.IsExported = false;
        IsAlowBack = true;
    }

    public const string RecordingSceneName = "RecordingScene";

    static void ShowButtonPanel(bool shown) => ContentCreater.Instance?.ButtonPanel?.SetActive(shown);
}
