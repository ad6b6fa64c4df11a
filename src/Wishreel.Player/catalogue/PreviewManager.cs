using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// A theme cell of the grid: the theme's ids and preview location copied from its record, its
/// picture, and two buttons. <see cref="See"/> plays the theme's preview clip from its preview
/// bundle; <see cref="Animation"/> chooses the theme: its detail feed is read and the host is asked
/// for the photos, as the controller does for a theme the host chooses.
/// </summary>
public sealed class PreviewManager : Component
{
    /// <summary>The template name every preview bundle holds its clip under, whatever the file is called.</summary>
    public const string PreviewAssetName = "Name";

    // The cell's copy of the last theme detail feed it read.
    public string AnimationURL = "";
    public string PrefabName = "";
    public string VideoType = "";
    public string AnimationSoundFile = "";
    public string AnimationSoundFileName = "";
    public string NoOfImage = "";
    public string ImageWidth = "";
    public string ImageHight = "";

    public string URL = "";
    public string AppID = "";
    public string CategoryID = "";
    public string ID = "";
    public string PreviewURL = "";
    public string PreviewName = "";
    public Image? PreviewPhoto;
    public Button? Animation;
    public Button? See;

    /// <summary>Wires the choose button; called once by the controller right after the cell is filled.</summary>
    public void FullAnimationClip() => Animation?.OnClick.AddListener(Choose);

    void Choose()
    {
        if (StackManager.Instance is { } app && ContentCreater.Instance?.Parent1 is { } overlays)
            app.CreateLoading(overlays, ContentCreater.LoadingOverlay);
        StartRoutine(DownLoadAnimation(AppID, CategoryID, ID));
    }

    /// <summary>Wires the preview button; called once by the controller after <see cref="FullAnimationClip"/>.</summary>
    public void PreviewClip() => See?.OnClick.AddListener(DefaultPreviewPlay);

    /// <summary>Shows the loading overlay on the cell and plays the theme's preview clip.</summary>
    public void DefaultPreviewPlay()
    {
        StackManager.Instance?.CreateLoading(SceneObject, ContentCreater.LoadingOverlay);
        LoadPreview(PreviewURL, PreviewName);
    }

    public void LoadPreview(string URL, string Name)
    {
        See?.SceneObject.SetActive(false);
        StartRoutine(LoadPreviewBundle(URL, Name));
    }

    /// <summary>
    /// Loads the preview bundle at <paramref name="URL"/> joined with <paramref name="Name"/> (a file, or a web
    /// address through the download cache), puts its clip in the overlay container and keeps its template
    /// as the theme player's last preview.
    /// </summary>
    public IEnumerator LoadPreviewBundle(string URL, string Name)
    {
        var load = StartBundleLoad(URL, Name, out var refused);
        if (load != null) yield return load;
        var bundle = load?.Bundle;
        if (bundle == null)
        {
            Debug.Log("Failed to load AssetBundle!");
            PreviewFailed($"The preview of this theme could not be loaded: {refused ?? load?.Error}");
            yield break;
        }
        var asset = bundle.LoadAssetAsync<SceneObject>(PreviewAssetName);
        yield return asset;
        if (asset.Asset == null)
        {
            Debug.LogError($"The preview bundle {bundle.Name} has no clip \"{PreviewAssetName}\": {asset.Error}");
            PreviewFailed($"The preview of this theme cannot be played: {asset.Error ?? $"its bundle has no \"{PreviewAssetName}\""}");
            yield break;
        }
        var overlays = ContentCreater.Instance?.Parent1 ?? throw new InvalidOperationException("the main menu has no overlay container (Parent1)");
        // Nobody has chosen photos yet: the clip shows the sample photos in its frames while it plays.
        var app = StackManager.Instance;
        if (app != null) (app.PreviewPhotos, app.PreviewPhotosFor) = (SamplePhotos(), null);
        var clip = SceneObject.Instantiate(asset.Asset, overlays);
        if (app != null) app.PreviewPhotosFor = clip;
        PreviewClose.Attach(clip, this);
        if (UserData.Instance is { } player) player.PreviousPreview = asset.Asset;
        bundle.Unload(false);
    }

    /// <summary>The built-in sample photos, in order ("SamplePhotos/sample-1.jpg", ...), as many as there are.</summary>
    public static IReadOnlyList<Sprite> SamplePhotos()
    {
        var photos = new List<Sprite>();
        for (int i = 1; i <= MostSamplePhotos; i++)
        {
            if (Resources.Load<Sprite>($"SamplePhotos/sample-{i}.jpg") is not { } photo) break;
            photos.Add(photo);
        }
        return photos;
    }

    const int MostSamplePhotos = 7;

    static BundleLoadRequest? StartBundleLoad(string folder, string file, out string? refused)
    {
        refused = null;
        // The name is a file name in the folder: a path in it would reach another file.
        if (string.IsNullOrEmpty(file) || file is "." or ".." || file.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0)
        {
            refused = $"\"{file}\" is not a file name";
            return null;
        }
        if (WebAddress.TryParse(folder, out var address, out _) && !address.IsFile)
            return ContentBundle.LoadFromAddressAsync(folder.TrimEnd('/') + "/" + Uri.EscapeDataString(file), UserData.PreviewBundleVersion, timeoutSeconds: CatalogueFeeds.TimeoutSeconds);
        return ContentBundle.LoadFromFileAsync(System.IO.Path.Combine(address.IsFile ? address.FilePath! : folder, file));
    }

    // A preview that cannot play gives the cell back and says why.
    void PreviewFailed(string message)
    {
        GiveBack();
        CatalogueProblem.Show(message, DefaultPreviewPlay);
    }

    /// <summary>The cell as it was before its preview: no loading overlay on it, its preview button shown.</summary>
    public void GiveBack()
    {
        foreach (var child in SceneObject.Children.ToArray())
            if (child.Name == UserData.LoadingName) SceneObject.Destroy(child);
        See?.SceneObject.SetActive(true);
    }

    /// <summary>Fills <see cref="PreviewPhoto"/>; called by the controller with the cell's <see cref="PreviewName"/>.</summary>
    public void SawPreviewPhoto(string Name) => StartRoutine(GetLoadingImage(Name));

    /// <summary>
    /// Loads the theme's picture from <see cref="URL"/> into <see cref="PreviewPhoto"/>. Until it is
    /// there, or when it cannot be had, the cell shows its own gradient, so the grid never waits for it.
    /// </summary>
    public IEnumerator GetLoadingImage(string Name)
    {
        if (PreviewPhoto == null || string.IsNullOrEmpty(URL)) yield break;
        var request = WebRequest.GetTexture(URL, CatalogueFeeds.TimeoutSeconds);
        yield return request;
        if (request.Texture == null)
        {
            Debug.LogWarning($"The picture of theme {ID} ({Name}) could not be loaded: {request.Error}");
            yield break;
        }
        PreviewPhoto.Sprite = Sprite.Create(request.Texture);
        PreviewPhoto.Color = Color.White;
    }

    public void LoadAnimation(string AppID, string CategoryID, string Number) => StartRoutine(DownLoadAnimation(AppID, CategoryID, Number));

    /// <summary>Fetches the theme's detail feed and reads it; a failure takes the overlay away and says so.</summary>
    public IEnumerator DownLoadAnimation(string AppID, string CategoryID, string num) =>
        ThemeDetailFeed.Download(StackManager.Instance, AppID, CategoryID, num, Processjson, () => LoadAnimation(AppID, CategoryID, num));

    /// <summary>
    /// Reads the theme detail feed into the cell's eight fields (the bundle's address and template name
    /// into the App state too), gives the App state the theme's parameters and song, and asks the host
    /// for the photos itself.
    /// </summary>
    public void Processjson(string jsonString)
    {
        var app = StackManager.Instance ?? throw new InvalidOperationException("there is no App state (StackManager)");
        ThemeDetailFeed.Read(jsonString, (member, value) =>
        {
            switch (member)
            {
                case "animation_file": AnimationURL = value; app.AnimationURl = value; break;
                case "animation_file_name": PrefabName = value; app.PrefabName = value; break;
                case "video_type": VideoType = value; break;
                case "animation_sound_file": AnimationSoundFile = value; break;
                case "animation_sound_file_name": AnimationSoundFileName = value; break;
                case "number_of_image": NoOfImage = value; break;
                case "image_width": ImageWidth = value; break;
                case "image_height": ImageHight = value; break;
            }
        });
        app.SaveImportantData(ImageWidth, ImageHight, VideoType, NoOfImage);
        app.AudioData(AnimationSoundFile, AnimationSoundFileName);
        ThemeDetailFeed.AskForPhotos(ImageWidth, ImageHight, NoOfImage, VideoType);
    }
}
