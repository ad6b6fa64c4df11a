using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

// The user's photos: the current photo (one user image, copied over several frames) and the photo
// list (several photo files, in order), the host's answers after photo selection and arrangement,
// and the calls that open the host's photo and theme screens.
public sealed partial class UserData
{
    /// <summary>The most pixels the spread-out copy moves in one frame, so a large photo never stalls the frame loop.</summary>
    public const int PixelsPerFrame = 100000;

    public const char ListSeparator = '?';

    /// <summary>Host message: the photo paths, joined by "?": the photo list is rebuilt and the theme loaded.</summary>
    public void SpritePathString(string imgPath)
    {
        var app = App;
        app.GoingToChange = true;
        app.Card_splitPath = (imgPath ?? "").Split(ListSeparator);
        ImagesSelectedByUser();
        LoadingBundle();
    }

    /// <summary>Host message: a new user image; the current photo is reloaded and shown in the theme.</summary>
    public void AfterImageSelectionDone(string imgPath2)
    {
        var app = App;
        app.IsExported = false;
        app.IsEditText = false;
        app.UserImagePath = imgPath2;
        app.GoingToChange = false;
        StartRoutine(InstantiateObjectReArrange("", ""));
    }

    /// <summary>
    /// Host message: re-arranged photos. The text is the photo paths (joined by "?"), the song's
    /// location, the theme bundle's address and the template's name, joined by backquotes.
    /// </summary>
    public void AfterReArrangeImagesDone(string imgPath2)
    {
        var app = App;
        app.IsExported = false;
        app.IsEditText = false;
        var pieces = (imgPath2 ?? "").Split(FieldSeparator);
        if (pieces.Length < 4)
        {
            Debug.LogError($"AfterReArrangeImagesDone needs four pieces joined by '{FieldSeparator}', got {pieces.Length}: \"{imgPath2}\"");
            return;
        }
        app.GoingToChange = true;
        app.Card_splitPath = pieces[0].Split(ListSeparator);
        app.AnimationURl = pieces[2];
        app.AudioPath = pieces[1];
        app.PrefabName = pieces[3];
        app.GoingToChange = false;
        StartRoutine(InstantiateObjectReArrange("", ""));
    }

    /// <summary>
    /// Rebuilds the photo list from the App state's photo paths, in order, at most
    /// <see cref="PhotoLimits.MaxPhotos"/> of them. A path that is not a readable photo is skipped
    /// and the person is told which; so are photos past the limit. The pictures are there at once;
    /// their pixels arrive from the photo album's worker.
    /// </summary>
    public void ImagesSelectedByUser()
    {
        Card_GetImages.Clear();
        var paths = StackManager.Instance?.Card_splitPath;
        if (paths == null) return;
        var built = PhotoAlbum.Of(World).Rebuild(paths);
        Card_GetImages.AddRange(built.Pictures);
        if (built.Skipped.Count > 0) Tell(PhotosSkippedToast(built.Skipped), "photos skipped");
        if (built.LeftOut > 0) Tell($"Only the first {PhotoLimits.MaxPhotos} photos are used; {built.LeftOut} more were left out", "photos left out");
    }

    /// <summary>What the person reads when photos of their list cannot be used: the file and why, or how many and the first.</summary>
    public static string PhotosSkippedToast(IReadOnlyList<PhotoRefusedException> skipped)
    {
        var first = skipped[0];
        var name = System.IO.Path.GetFileName(first.Path);
        return skipped.Count == 1
            ? $"The photo \"{name}\" was left out: it {first.Reason}"
            : $"{skipped.Count} photos were left out; the first, \"{name}\", {first.Reason}";
    }

    void Tell(string toast, string what)
    {
        try { showToastOnUiThread(toast); }
        catch (Exception e) when (e is HostCallException or InvalidOperationException)
        {
            Debug.LogWarning($"The toast about the {what} could not be shown: {e.Message}");
        }
    }

    /// <summary>
    /// The photo task: read the user image, then copy it over several frames into the current photo.
    /// The image is read and decoded on a worker within <see cref="PhotoLimits"/> (scaled down to
    /// what a slot can show). An image that cannot be read or decoded leaves the current photo as it
    /// was (logged, naming it), so the theme plays on with what it has.
    /// </summary>
    public IEnumerator AsyncImageLoad()
    {
        var path = StackManager.Instance?.UserImagePath ?? "";
        var read = WebRequest.GetTexture("file:///" + path, limits: PhotoLimits.Texture);
        yield return read;
        if (read.Error != null || read.Texture == null)
        {
            Debug.LogError($"The user image \"{path}\" could not be loaded: {read.Error}");
            yield break;
        }
        yield return copyTextureAsync(read.Texture, false, finishedCopying);
    }

    /// <summary>
    /// Copies <paramref name="source"/> pixel by pixel into a new texture, at most
    /// <see cref="PixelsPerFrame"/> pixels per frame, then makes it the current photo and shows it
    /// in the screen's images.
    /// </summary>
    public IEnumerator copyTextureAsync(Texture2D source, bool useMipMap, Action? callBack)
    {
        // The engine's textures have no mipmaps; useMipMap is accepted for the callers' sake.
        long counter = 0;
        var copy = new Texture2D(source.Width, source.Height) { Name = source.Name, Filter = source.Filter };
        var from = source.RawPixels;
        var to = copy.RawPixels;
        long total = (long)source.Width * source.Height;
        while (counter < total)
        {
            // Copy up to the next multiple of PixelsPerFrame, then yield there, as a pixel loop would.
            long chunk = Math.Min(total - counter, PixelsPerFrame - counter % PixelsPerFrame);
            Buffer.BlockCopy(from, (int)(counter * 4), to, (int)(counter * 4), (int)(chunk * 4));
            counter += chunk;
            if (counter % PixelsPerFrame == 0) yield return null;
        }
        copy.Apply();
        App.User_GetImages = Sprite.Photo(copy);
        loadImage1();
        callBack?.Invoke();
    }

    /// <summary>The screen's own images show the current photo.</summary>
    public void loadImage1()
    {
        var photo = StackManager.Instance?.User_GetImages;
        foreach (var image in VideoImg)
            if (image != null) image.Sprite = photo;
    }

    public void finishedCopying() => Debug.Log("Finished Copying Texture");

    public void WaitForLoading()
    {
        ImagesSelectedByUser();
        LoadingBundle();
    }

    /// <summary>The re-preview dialog's export control: back to the host's photo selection.</summary>
    public void CallGellery()
    {
        var app = App;
        app.audioSource?.Stop();
        SceneObject.Destroy(app.Pop());
        ClearParent();
        if (ContentCreater.Instance?.Parent1 is { } parent1) app.CreateLoading(parent1, "PreviewScreenLoading");
        HostContract.Call(HostContract.ImageSelectActivity, "Call");
    }

    /// <summary>The screen's photo control: pause and open the host's photo selection.</summary>
    public void ArrangeImage()
    {
        IsAlowBack = false;
        App.audioSource?.Pause();
        HostContract.Call(HostContract.ImageSelectActivity, "Call");
    }

    /// <summary>Leaves for the host's theme screen, hiding the button panel.</summary>
    public void CallThemesSelectionFromAndroid()
    {
        try
        {
            App.audioSource?.Stop();
            ShowButtonPanel(false);
            LeaveForThemeScreen();
        }
        catch (Exception e) { Debug.Log("Quit Application " + e.Message); }
    }

    /// <summary>Leaves for the host's theme screen (the back key with no popup open).</summary>
    public void CallImageArrangeFromAndroid()
    {
        try
        {
            App.audioSource?.Stop();
            LeaveForThemeScreen();
        }
        catch (Exception e) { Debug.Log("Quit Application " + e.Message); }
    }

    void LeaveForThemeScreen()
    {
        var menu = ContentCreater.Instance ?? throw new InvalidOperationException("the main menu controller is missing");
        menu.ResetData();
        if (menu.Parent1 != null) App.CreateLoading(menu.Parent1, "ScreenLoading");
        HostContract.CallUnguarded(HostContract.ThemeActivity, "Call");
    }

    public void OpenGallary() { }
}
