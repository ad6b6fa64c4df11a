using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// The scene "MainMenu" from the app's content, with the tests' built-in content (the test themes
/// and the toggle bar that offers them) in front of the app's. Photos are small PNG files made
/// here; songs are WAV files.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    public PlayerFixture F { get; } = new();
    public TestFiles Files { get; } = new();

    public static string ContentFolder => ContentRoot.Require();
    public static string TestContentFolder => Path.Combine(ContentFolder, "..", "tests", "test-content");

    /// <param name="attachBackend">Attaches the backend that draws (by default the headless one).</param>
    public ScreenFixture(Action<World>? attachBackend = null)
    {
        (attachBackend ?? (w => Wishreel.Backends.Null.NullBackend.Attach(w)))(F.World);
        F.World.SetService(new BuiltinResources(new LayeredContentSource(
            new FolderContentSource(Path.Combine(TestContentFolder, "builtin")),
            new FolderContentSource(Path.Combine(ContentFolder, "builtin")))));
        F.World.Scenes.Source = new TemplateSceneSource(new FolderContentSource(ContentFolder));
        VideoImageLoop.instance = null;
        CardImageLoop.instance = null;
        F.World.Scenes.LoadScene("MainMenu");
        F.Frames(1);
    }

    public StackManager App => StackManager.Instance!;
    public UserData Screen => UserData.Instance!;
    public ContentCreater Menu => ContentCreater.Instance!;
    public SceneObject ThemeParent => Screen.ThemeParent!;

    /// <summary>The themes now under the theme parent (overlays aside), once this frame's destruction has happened.</summary>
    public SceneObject[] Themes => ThemeParent.Children.Where(c => !c.IsDestroyed && c.Name != "Loading").ToArray();

    /// <summary>A PNG photo of one colour.</summary>
    public string Photo(string name, int width = 8, int height = 8, string colour = "#E8567C")
    {
        var t = new Texture2D(width, height, Color.ParseHex(colour));
        var path = Files.Path(name + ".png");
        File.WriteAllBytes(path, t.EncodeToPng());
        return path;
    }

    public string Song(string name = "song.wav", double seconds = 2) => Files.Wav(name, seconds);

    /// <summary>Hands a theme over as the host does and runs frames until its task is done (the back key works again).</summary>
    public bool HandOver(string theme, string photo, string song)
    {
        F.Bridge.SendMessage("UserData", "FromArrangeImages", $"{photo}`{song}`{theme}");
        return F.RunUntil(() => Screen.IsAlowBack);
    }

    public void Dispose()
    {
        F.Dispose();
        Files.Dispose();
        VideoImageLoop.instance = null;
        CardImageLoop.instance = null;
    }
}
