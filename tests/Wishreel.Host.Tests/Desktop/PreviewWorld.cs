using Wishreel.Backends.Tests.Video;
using Wishreel.Engine;
using Wishreel.Host.Desktop;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// A player on a plain scene for the preview screen's tests, with every folder in a test folder: the
/// finished recordings, the Videos folder, and the common folders a copy can go to. The file manager
/// and the save dialog are test doubles that remember what they were asked.
/// </summary>
public sealed class PreviewWorld : IDisposable
{
    sealed class PlainScene : ISceneSource
    {
        public IReadOnlyList<SceneObject>? LoadScene(string name)
        {
            var o = new SceneObject("Backdrop");
            o.Transform.Stretch();
            o.AddComponent<Shape>().Color = Color.ParseHex("#2B1035");
            return new[] { o };
        }
    }

    public sealed class Opener : IFolderOpener
    {
        public List<string> Opened { get; } = new();
        public string? Refuse { get; set; }
        public bool Open(string folder, out string? problem)
        {
            problem = Refuse;
            if (Refuse == null) Opened.Add(folder);
            return Refuse == null;
        }
    }

    public sealed class Dialog(Func<string, string?> answer) : ISaveFileChooser
    {
        public List<string> Suggested { get; } = new();
        public string Description => "the test's save dialog";
        public string? Choose(string title, string suggestedPath)
        {
            lock (Suggested) Suggested.Add(suggestedPath);
            return answer(suggestedPath);
        }
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("wishreel-preview-").FullName;
    public PlayerApp App { get; }
    public Opener Files { get; } = new();
    public string Recordings => Dir("recordings");
    public string Videos => Dir("videos");
    public string Album => Path.Combine(Videos, PreviewScreen.Album);
    public string Desktop => Dir("Desktop");
    public string Documents => Dir("Documents");
    public List<string> MadeAnother { get; } = new();

    public PreviewWorld(bool visible = false)
    {
        App = PlayerApp.Create(new PlayerAppOptions
        {
            Headless = !visible, Visible = visible, Scene = "Plain", Scenes = new PlainScene(), SettingsFolder = Dir("settings"),
        });
        App.Start();
        App.World.SetService(new GalleryFolder(Videos));
        App.World.SetService(new CommonFolders([new CommonFolder("Desktop", Desktop), new CommonFolder("Documents", Documents)]));
        App.World.SetService<IFolderOpener>(Files);
        App.World.RemoveService<ISaveFileChooser>();
    }

    string Dir(string name) => Directory.CreateDirectory(Path.Combine(Root, name)).FullName;

    /// <summary>A finished recording: a short film with a tone, in the recordings folder.</summary>
    public string Film(string name = "recording.mp4", double seconds = 1) => TestFilm.Make(Path.Combine(Recordings, name), seconds, flashAt: seconds / 2);

    public PreviewScreen Open(string path, bool copy = false) =>
        PreviewScreen.Open(path, new PreviewOptions { CopyIntoVideos = copy, MakeAnother = () => MadeAnother.Add(path) });

    /// <summary>Opens the preview and runs until the film plays (from the Videos folder, when it could be kept).</summary>
    public PreviewScreen OpenPlaying(string path, bool copy = false)
    {
        var screen = Open(path, copy);
        Until(() => screen.Film.Video.IsPlaying, "the film did not start");
        return screen;
    }

    public void Until(Func<bool> condition, string what, int seconds = 20) =>
        Assert.True(App.RunUntil(condition, TimeSpan.FromSeconds(seconds)), what);

    public void Tap(LabelledButton button) => App.Tap(button.Object);

    public IEnumerable<string> Log(LogLevel atLeast) => App.World.Log.Recent.Where(l => l.Level >= atLeast).Select(l => l.Text);

    public void Dispose()
    {
        App.Dispose();
        Directory.Delete(Root, true);
    }
}
