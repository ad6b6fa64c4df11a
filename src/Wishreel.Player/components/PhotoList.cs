using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Reads of the user's photos for the theme components: the current photo of the App state and the
/// photo list of the personalisation controller. A position outside the list gives no picture, so
/// a theme whose timeline asks for more photos than the user supplied keeps what its images show
/// instead of stopping its timeline event half way.
/// </summary>
public static class PhotoList
{
    /// <summary>
    /// The current photo (<see cref="StackManager.User_GetImages"/>); before the person has chosen one,
    /// the first stand-in of a preview clip on screen; else none.
    /// </summary>
    public static Sprite? Current => StackManager.Instance is { } app ? app.User_GetImages ?? app.PreviewStandIns?[0] : null;

    /// <summary>
    /// The photo list of the registered personalisation controller; without one (in the recording
    /// scene) the list of the one that closed last, which the App state keeps.
    /// </summary>
    public static IReadOnlyList<Sprite> All
    {
        get
        {
            // Whoever reads the list shows some of it: the album looks at what is shown this frame.
            PhotoAlbum.Current?.LookSoon();
            var list = UserData.Instance?.Card_GetImages ?? StackManager.Instance?.LastPhotoList ?? (IReadOnlyList<Sprite>)Array.Empty<Sprite>();
            return list.Count == 0 && StackManager.Instance?.PreviewStandIns is { } standIns ? standIns : list;
        }
    }

    /// <summary>
    /// The photos a video theme's timeline counts: the photo list, or the current photo alone when
    /// the host handed over one image and no list. A timeline that counted an empty list would
    /// never reach its ending.
    /// </summary>
    public static IReadOnlyList<Sprite> ForTimeline
    {
        get
        {
            var all = All;
            if (all.Count > 0 || Current == null) return all;
            return new[] { Current };
        }
    }

    public static int Count => ForTimeline.Count;

    /// <summary>Photo <paramref name="n"/> of the timeline's photos, or null (logged) when there is none there.</summary>
    public static Sprite? At(int n)
    {
        var all = ForTimeline;
        if (n >= 0 && n < all.Count)
        {
            PhotoAlbum.Current?.Wanted(all[n]);
            return all[n];
        }
        Debug.LogWarning($"The theme asked for photo {n}, but the photo list holds {all.Count}; the image keeps its picture");
        return null;
    }
}
