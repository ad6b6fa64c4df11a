using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

// The host's messages that open a category, choose a theme and hand over the photos, and the
// theme detail feed that choosing a theme reads.
public sealed partial class ContentCreater
{
    /// <summary>Host message: open the catalogue of category <paramref name="Status"/>.</summary>
    public void ResponceFromAndroid(string Status)
    {
        ResetData();
        var app = App;
        app.DestoyLoading();
        if (Parent1 != null) app.CreateLoading(Parent1, LoadingOverlay);
        var reader = Reader;
        reader.StartRoutine(reader.DownLoadJsonData(AppId, Status, 1));
        reader.StartRoutine(reader.DownLoadTextJsonData());
    }

    /// <summary>Host message: choose theme "category_theme" without showing the catalogue.</summary>
    public void DirectMakeAnimation(string Status)
    {
        var app = App;
        app.DestoyLoading();
        if (Parent1 != null) app.CreateLoading(Parent1, LoadingOverlay);
        var pieces = (Status ?? "").Split('_');
        if (pieces.Length < 2)
        {
            // Nothing can be asked for; the overlay stays until the next overlay change, as for any wrong hand-over.
            Debug.LogError($"DirectMakeAnimation needs a category id and a theme id joined by '_', got \"{Status}\"");
            return;
        }
        StartRoutine(DownLoadAnimation(AppId, pieces[0], pieces[1]));
    }

    /// <summary>Host message: the photos the person picked, joined by "?" (empty pieces are paths too).</summary>
    public void _SpritePathString(string imgPath)
    {
        var app = App;
        app.Card_splitPath = null;
        app.Card_splitPath = (imgPath ?? "").Split(UserData.ListSeparator);
        WaitForLoading();
    }

    /// <summary>Hands the photos to the theme player, which loads and plays the chosen theme.</summary>
    public void WaitForLoading()
    {
        var app = App;
        app.IsExported = false;
        app.IsEditText = false;
        var player = UserData.Instance ?? throw new InvalidOperationException("the main menu has no personalisation screen (UserData)");
        player.ImagesSelectedByUser();
        player.LoadingBundle();
    }

    public void LoadAnimation(string AppID, string CategoryID, string Number) => StartRoutine(DownLoadAnimation(AppID, CategoryID, Number));

    /// <summary>
    /// Fetches the detail feed of theme <paramref name="num"/> and reads it. After a failure the
    /// overlay goes, the person is told why, and "Try again" asks once more.
    /// </summary>
    public IEnumerator DownLoadAnimation(string AppID, string CategoryID, string num) =>
        ThemeDetailFeed.Download(App, AppID, CategoryID, num, Processjson, () => LoadAnimation(AppID, CategoryID, num));

    /// <summary>
    /// Reads the theme detail feed into the eight fields (the bundle's address and template name into
    /// the App state too, as they are read), gives the App state the theme's parameters and song, and
    /// asks the host for the photos. A faulty element throws before anything after it changes.
    /// </summary>
    public void Processjson(string jsonString)
    {
        var app = App;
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
        GetSelectedImageData();
    }

    /// <summary>The host call "ImageSelection" with the chosen theme's photo size and count; guarded.</summary>
    public void GetSelectedImageData() => ThemeDetailFeed.AskForPhotos(ImageWidth, ImageHight, NoOfImage, VideoType);

    /// <summary>The overlay shown while the catalogue loads.</summary>
    public const string LoadingOverlay = "ScreenLoading";

    static StackManager App => StackManager.Instance ?? throw new InvalidOperationException("the main menu has no App state (StackManager)");

    static JsonReader Reader => JsonReader.Instance ?? throw new InvalidOperationException("the main menu has no feed reader (JsonReader)");
}
