using System.Numerics;
using System.Text.Json;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Catalogue;

/// <summary>
/// The real main menu scene with the app's own templates, over a catalogue of feed files in a folder
/// the test writes: the remote settings point at <c>categories.json</c> and <c>themes/</c> there.
/// </summary>
public sealed class CatalogueRig : IDisposable
{
    public PlayerFixture F { get; } = new();
    public TestFiles Files { get; } = new();
    public StackManager App => StackManager.Instance!;
    public ContentCreater Controller => ContentCreater.Instance!;
    public JsonReader Reader => JsonReader.Instance!;
    public GridManager Grid => Controller.Parent!.GetComponent<GridManager>()!;
    public SceneObject GridContent => Controller.Parent!;
    public SceneObject Overlays => Controller.Parent1!;

    public CatalogueRig(bool start = true)
    {
        ImageCodec.Current = Backends.Raylib.RaylibImageCodec.Instance;
        var scenes = new TemplateSceneSource(new FolderContentSource(ContentRoot.Require()));
        foreach (var name in new[] { "MainMenu", "StartUp" })
            F.AddScene(name, () => ((ISceneSource)scenes).LoadScene(name)!);
        StoredSettings.Install(F.World, new SettingsStore(Files.Path("settings")));
        RemoteSettings.Install(F.World, new RemoteSettings());
        if (!start) return;
        F.World.Scenes.LoadScene("MainMenu");
        F.Frames();
        App.CategoryURL = Files.Path("categories.json");
        App.PreviewURL = Files.Path("themes");
    }

    /// <summary>A theme list element; ids and names follow its number.</summary>
    public static object Theme(int n, string appId = "1", string category = "0", string previews = "/no/such/previews") => new Dictionary<string, object>
    {
        ["theme_image"] = $"/no/such/thumb{n}.png",
        ["theme_id"] = n,
        ["animation_preview_file"] = previews,
        ["animation_preview_file_name"] = $"T{n}.bundle",
        ["application_id"] = appId,
        ["category_id"] = category,
    };

    public static string Json(object value) => JsonSerializer.Serialize(value);

    /// <summary>Writes page <paramref name="page"/> of category <paramref name="category"/>.</summary>
    public void Page(string category, int page, string json)
    {
        var folder = Files.Path($"themes/{category}");
        Directory.CreateDirectory(folder);
        File.WriteAllText(System.IO.Path.Combine(folder, $"{page}.json"), json);
    }

    public void Page(string category, int page, IEnumerable<int> themes) => Page(category, page, Json(themes.Select(n => Theme(n)).ToArray()));

    public string Previews => Files.Path("previews");

    /// <summary>
    /// Packs a preview bundle <c>previews/T{n}.bundle</c> whose clip "Name" is an object with one child
    /// "Clip{n}"; <paramref name="yaml"/> replaces the clip's template.
    /// </summary>
    public string PreviewBundle(int n, string? yaml = null)
    {
        var folder = Files.Path($"bundle{n}");
        Directory.CreateDirectory(folder);
        File.WriteAllText(System.IO.Path.Combine(folder, "Name.yaml"), yaml ?? $"format: 1\nobjects:\n- path: Clip\n- path: Clip/Clip{n}\n");
        Directory.CreateDirectory(Previews);
        var file = System.IO.Path.Combine(Previews, $"T{n}.bundle");
        BundlePacker.Pack(folder, file, $"T{n}");
        return file;
    }

    /// <summary>The preview clips in the overlay container, by the name of their first child.</summary>
    public string[] Clips => Overlays.Children.Where(c => !c.IsDestroyed && c.Name == PreviewManager.PreviewAssetName)
        .Select(c => c.ChildCount > 0 ? c.GetChild(0).Name : "").ToArray();

    public void Categories(string json) => File.WriteAllText(Files.Path("categories.json"), json);

    public static string CategoryFeed(params (string id, string name)[] categories) =>
        Json(new { status = 1, data = categories.Select(c => new { application_id = "7", id = c.id, category_name = c.name }).ToArray() });

    public void Detail(string theme, string json)
    {
        var folder = Files.Path("theme");
        Directory.CreateDirectory(folder);
        File.WriteAllText(System.IO.Path.Combine(folder, $"{theme}.json"), json);
    }

    public static string DetailElement(string videoType = "Slide", int width = 720, int height = 960, int count = 5, string name = "RoseGold") => Json(new
    {
        animation_file = $"http://catalogue/bundles/{name}.bundle",
        animation_file_name = name,
        video_type = videoType,
        animation_sound_file = $"http://catalogue/songs/{name}.ogg",
        animation_sound_file_name = name + ".ogg",
        number_of_image = count,
        image_width = width,
        image_height = height,
    });

    /// <summary>
    /// Runs frames, each after the work on workers (feeds, pictures, bundles) has finished, as the
    /// fixed-step runner does, so what a frame sees never depends on how fast the machine is.
    /// </summary>
    public void Settle(int frames = 8)
    {
        for (int i = 0; i < frames; i++)
        {
            F.World.BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10));
            F.Frames();
        }
    }

    public string[] Cells => GridContent.Children.Where(c => !c.IsDestroyed && c.Name != GridManager.HeaderName).Select(c => c.Name).ToArray();

    public SceneObject? Problem => Overlays.Children.FirstOrDefault(c => c.Name == CatalogueProblem.TemplateName && !c.IsDestroyed);

    public bool OverlayShown => App.Loading is { } l && !l.IsDestroyed && l.IsLive;

    public IEnumerable<HostCall> CallsOf(string method) => F.Calls.Where(c => c.Member == method);

    /// <summary>Pulls the grid content up past its bottom end for one frame, as a drag would, and lets go.</summary>
    public void PullPastTheEnd()
    {
        var t = GridContent.Transform;
        t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, t.SizeDelta.Y + 400);
        F.Frames();
        t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, 0);
    }

    public void Dispose()
    {
        F.Dispose();
        Files.Dispose();
    }
}
