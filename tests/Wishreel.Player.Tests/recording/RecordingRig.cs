using System.Reflection;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;
using Wishreel.Player.Tests.Screen;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// The app's main menu and recording scene, headless, with recording templates for the test themes
/// and recordings written into a folder of the test. By default the encoder only counts (see
/// <see cref="CountingEncoder"/>); with ffmpeg options the real ffmpeg encoder writes real files, for
/// the cases that must leave nothing behind.
/// <para>The recording templates: "TestVideo" (the video test theme with three name texts),
/// "TestCard" (the card test theme) and "Both" (both of them under one root, so a binding that
/// goes to the wrong binder shows).</para>
/// </summary>
public sealed class RecordingRig : IDisposable
{
    public const string DesktopDescription = "Debian GNU/Linux 12 (bookworm)";
    public const string Texts = """{"date":"9","month":"May","messages":["Leo","second","third","fourth"]}""";

    readonly ScreenFixture s = new();
    readonly string templates = Directory.CreateTempSubdirectory("wishreel-rec-templates-").FullName;

    public PlayerFixture F => s.F;
    public StackManager App => s.App;
    public string Videos { get; }
    /// <summary>Where the legacy path's gallery copies go.</summary>
    public string Gallery => s.Files.Path("gallery");
    /// <summary>The counting encoder, unless the rig records through ffmpeg.</summary>
    public CountingEncoder? Encoder { get; }

    /// <param name="videos">The recordings folder's name, in the test's own folder.</param>
    public RecordingRig(FfmpegOptions? ffmpeg = null, bool recordingTemplates = true, string videos = "videos")
    {
        Platform.OperatingSystemDescription = DesktopDescription;
        ForgetReportedLevel();
        RecordVideo.Instance = null;
        RecordVideo.IsRecording = false;
        Videos = s.Files.Path(videos);
        F.World.SetService(new RecordingOptions { OutputFolder = Videos });
        F.World.SetService(new GalleryFolder(Gallery));
        if (ffmpeg == null) F.World.SetService<IVideoEncoder>(Encoder = new CountingEncoder());
        else FfmpegBackend.Register(F.World, ffmpeg);
        if (recordingTemplates) WriteRecordingTemplates();
        F.World.SetService(new BuiltinResources(new LayeredContentSource(
            new FolderContentSource(templates),
            new FolderContentSource(Path.Combine(ScreenFixture.TestContentFolder, "builtin")),
            new FolderContentSource(Path.Combine(ScreenFixture.ContentFolder, "builtin")))));
    }

    // The "names no API level" line is said once per process; each test starts as a new process would.
    static void ForgetReportedLevel() =>
        typeof(ReplayCam).GetField("reportedUnknownLevel", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, false);

    void WriteRecordingTemplates()
    {
        var preview = Path.Combine(ScreenFixture.TestContentFolder, "builtin", "preview_theme");
        var video = File.ReadAllText(Path.Combine(preview, "TestVideo.yaml"))
            .Replace("Name_BDay_video: [TestVideo/Texts/Name]", "Name_BDay_video: [TestVideo/Texts/Name, TestVideo/Texts/Name2, TestVideo/Texts/Name3]")
            + """
              - path: TestVideo/Texts/Name2
                components:
                - Text: {Content: "Happy Birthday"}
              - path: TestVideo/Texts/Name3
                components:
                - Text: {Content: "Happy Birthday"}

              """;
        var card = File.ReadAllText(Path.Combine(preview, "TestCard.yaml"));
        Write("TestVideo", video);
        Write("TestCard", card);
        Write("Both", "format: 1\nobjects:\n- path: Both\n  rect: {AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0]}\n"
            + Objects(video, "TestVideo") + Objects(card, "TestCard"));
    }

    // A template's object list moved under "Both/": every path and reference starts with the theme's name.
    static string Objects(string yaml, string root) =>
        System.Text.RegularExpressions.Regex.Replace(yaml[(yaml.IndexOf("objects:\n", StringComparison.Ordinal) + 9)..], $@"\b{root}\b", "Both/" + root);

    void Write(string name, string yaml)
    {
        var file = Path.Combine(templates, "recording_theme", name + ".yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, yaml);
    }

    /// <summary>Hands a theme over as the host does, with a photo list of one, and runs frames until it plays.</summary>
    public void HandOver(string theme, string? videoType, string song, string photo)
    {
        App.VideoType = videoType;
        F.Bridge.SendMessage("UserData", "SpritePathString", photo);
        Assert.True(s.HandOver(theme, photo, song), $"{theme} did not play");
    }

    /// <summary>A WAV song of <paramref name="seconds"/>.</summary>
    public string Song(double seconds = 2) => s.Song("song.wav", seconds);

    /// <summary>A PNG photo of one colour.</summary>
    public string Photo(string name, string colour = "#E8567C") => s.Photo(name, colour: colour);

    /// <summary>
    /// The App state as a personalised theme leaves it when the person exports: theme, kind, song,
    /// texts, the current photo and the photo list (the personalisation screen's).
    /// </summary>
    public void Personalised(string theme, string? videoType, string song, string? texts = Texts, params string[] photos)
    {
        if (photos.Length == 0) photos = new[] { Photo("p0") };
        var app = App;
        app.Theamname = theme;
        app.VideoType = videoType;
        app.AudioPath = song;
        app.EditedTextResponce = texts;
        app.UserImagePath = photos[0];
        app.Card_splitPath = photos;
        app.User_GetImages = Sprite.Create(Texture2D.FromEncoded(File.ReadAllBytes(photos[0]), "current"));
        UserData.Instance!.ImagesSelectedByUser();
    }

    /// <summary>The host's answer to the export request; runs frames until the recording scene has started.</summary>
    int callsBeforeExport;

    public void Export()
    {
        callsBeforeExport = F.Calls.Count;
        F.Bridge.SendMessage("UserData", "SaveVideo", "");
        Assert.True(F.RunUntil(() => RecordVideo.Instance is { IsDestroyed: false }), "the recording scene did not start");
    }

    /// <summary>Runs frames until the recording has started (the song is loaded first).</summary>
    public void ExportAndStartRecording()
    {
        Export();
        Assert.True(F.RunUntil(() => RecordVideo.IsRecording || Scene is not { IsDestroyed: false }), "the recording did not start");
    }

    public RecordVideo? Scene => RecordVideo.Instance;
    public ReplayCam Recorder => Scene!.repCamera!;

    /// <summary>The host calls that hand a finished video to the host's preview screen.</summary>
    public List<HostCall> HandOffs => F.Calls.Where(c => c.ClassName.EndsWith(HostContract.PreviewVideoActivity, StringComparison.Ordinal)).ToList();

    /// <summary>Runs frames until the finished video has been handed to the host.</summary>
    public HostCall HandedOff(double seconds = 30)
    {
        Assert.True(F.RunUntil(() => HandOffs.Count > 0, seconds), "the video was not handed to the host");
        return HandOffs[0];
    }

    /// <summary>Every file in the recordings folder, the hidden working files included.</summary>
    public string[] FilesLeft() => Directory.Exists(Videos) ? Directory.GetFiles(Videos).Select(f => Path.GetFileName(f)).ToArray() : Array.Empty<string>();

    /// <summary>The reason the desktop toast shows, or null.</summary>
    public string? Toast => F.World.FindComponents<DesktopToast>().SingleOrDefault()?.Showing;

    /// <summary>
    /// An export that could not go on: nothing is left in the recordings folder, nothing went to the
    /// host, the recording flag is down, and the person is back on the personalisation screen with the
    /// same theme, photo and song, and the reason as a toast.
    /// </summary>
    public void AssertBackOnPersonalisation(string reason)
    {
        var (theme, photo, song) = (App.Theamname, App.UserImagePath, App.AudioPath);
        string? toast = null;
        Assert.True(F.RunUntil(() => (toast ??= Toast) != null && UserData.Instance is { IsDestroyed: false, IsAlowBack: true }),
            "the personalisation screen did not come back with a toast");
        Assert.Contains(reason, toast);
        Assert.Equal(StackManager.MainMenuScene, F.World.Scenes.Active.Name);
        Assert.False(RecordVideo.IsRecording);
        Assert.False(App.IsExported);
        Assert.Equal((theme, photo, song), (App.Theamname, App.UserImagePath, App.AudioPath));
        Assert.Contains(UserData.Instance!.ThemeParent!.Children, c => c.Name == theme && !c.IsDestroyed);
        Assert.True(App.audioSource!.IsPlaying, "the theme's song does not play again");
        Assert.Empty(HandOffs);
        Assert.Empty(FilesLeft());
        // The way back ends on the theme: the host is not asked for its main screen, which would cover it.
        Assert.DoesNotContain(F.Calls.Skip(callsBeforeExport), c => c.ClassName.EndsWith(HostContract.MainActivity, StringComparison.Ordinal) && c.Member == "Call");
    }

    public void Dispose()
    {
        s.Dispose();
        Directory.Delete(templates, true);
        Platform.OperatingSystemDescription = null!; // back to the real description
        RecordVideo.Instance = null;
        RecordVideo.IsRecording = false;
    }
}
