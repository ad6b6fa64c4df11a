using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The pictures of the photo list, streamed. Each path becomes a picture at once, at the size it is
/// kept at (from the file's header), over a texture that has no pixels yet; its pixels are decoded
/// on a worker, one photo at a time, and kept only while an image shows the picture or while it is
/// among the <see cref="PhotoLimits.LookAhead"/> photos after the furthest one shown. The others
/// drop their pixels and get them again when they are wanted. So a list costs the memory of the
/// photos on screen and the next few, however long it is, and no decode holds up a frame.
/// <para>
/// The album is the world's (it outlives the personalisation screen: the recording scene shows the
/// same pictures). It looks at what is shown at the end of a frame in which a picture was handed
/// out or a decode arrived, and every <see cref="LookEveryFrames"/> frames besides.
/// </para>
/// </summary>
public sealed class PhotoAlbum
{
    public const int LookEveryFrames = 30;

    enum Stage { Waiting, Loading, Ready, Failed }

    sealed class Photo(string path, int index, Texture2D texture)
    {
        public readonly string Path = path;
        public readonly int Index = index;
        public readonly Texture2D Texture = texture;
        public readonly Sprite Sprite = Sprite.Photo(texture);
        public Stage Stage = Stage.Waiting;
        public bool Shown, Kept;
    }

    readonly World world;
    readonly List<Photo> photos = new();
    readonly Dictionary<Sprite, Photo> bySprite = new(ReferenceEqualityComparer.Instance);
    // Pictures of an earlier list that images may still show: kept until nothing shows them.
    readonly List<Photo> retired = new();
    Photo? loading;
    bool lookSoon;
    int framesSinceLook;

    PhotoAlbum(World world)
    {
        this.world = world;
        world.AddSystem(FramePhase.FrameEnd, Look);
    }

    public static PhotoAlbum Of(World world) => world.GetOrAddService(() => new PhotoAlbum(world));

    /// <summary>The album of the running world, if it has made one.</summary>
    public static PhotoAlbum? Current => World.Current?.GetService<PhotoAlbum>();

    /// <summary>The pictures now holding pixels (on screen, coming up, or an earlier list's still shown).</summary>
    public int PicturesWithPixels => photos.Concat(retired).Count(p => p.Texture.HasPixels);

    /// <summary>Whether a decode is running.</summary>
    public bool IsDecoding => loading != null;

    /// <summary>
    /// Makes the photo list's pictures from <paramref name="paths"/>, in order: at most
    /// <see cref="PhotoLimits.MaxPhotos"/>. A path that cannot be a photo is skipped (logged with the
    /// reason) and the photos after it still come: one bad file among a person's photos costs that
    /// photo, not the rest. Returns the pictures, how many paths were left out for the limit, and
    /// the skipped ones.
    /// </summary>
    public PhotoListBuild Rebuild(IReadOnlyList<string> paths)
    {
        foreach (var old in photos) bySprite.Remove(old.Sprite);
        retired.AddRange(photos);
        photos.Clear();
        var pictures = new List<Sprite>();
        var skipped = new List<PhotoRefusedException>();
        int leftOut = Math.Max(0, paths.Count - PhotoLimits.MaxPhotos);
        for (int i = 0; i < paths.Count - leftOut; i++)
        {
            var path = paths[i];
            (int width, int height) size;
            try { size = PhotoFile.KeptSize(path); }
            catch (PhotoRefusedException e)
            {
                Debug.LogWarning($"The photo list skips \"{path}\": it {e.Reason}");
                skipped.Add(e);
                continue;
            }
            var photo = new Photo(path, photos.Count, Texture2D.WithoutPixels(size.width, size.height, System.IO.Path.GetFileNameWithoutExtension(path)));
            photos.Add(photo);
            bySprite[photo.Sprite] = photo;
            pictures.Add(photo.Sprite);
        }
        if (leftOut > 0)
            Debug.LogWarning($"The photo list takes at most {PhotoLimits.MaxPhotos} photos; {leftOut} more are left out, the first of them \"{paths[PhotoLimits.MaxPhotos]}\"");
        LookNow();
        return new PhotoListBuild(pictures, leftOut, skipped);
    }

    /// <summary>A picture of the list is being shown: its pixels are decoded first if it has none.</summary>
    public void Wanted(Sprite picture)
    {
        if (!bySprite.TryGetValue(picture, out var photo)) return;
        photo.Shown = photo.Kept = true;
        lookSoon = true;
        StartNextDecode();
    }

    /// <summary>Pictures have been handed to images: the end of this frame looks at what is shown.</summary>
    public void LookSoon() => lookSoon = true;

    void Look()
    {
        if (photos.Count == 0 && retired.Count == 0) return;
        if (!lookSoon && ++framesSinceLook < LookEveryFrames) return;
        LookNow();
    }

    // Which pictures keep their pixels: those shown, and the look-ahead after the furthest one shown
    // (from the start of the list when none is: the first pass is ready before the theme needs it).
    void LookNow()
    {
        lookSoon = false;
        framesSinceLook = 0;
        var shown = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var image in world.FindComponents<Image>(includeInactive: true))
            if (image.Sprite != null) shown.Add(image.Sprite);
        int furthest = -1;
        foreach (var photo in photos)
        {
            photo.Shown = shown.Contains(photo.Sprite);
            if (photo.Shown) furthest = photo.Index;
        }
        foreach (var photo in photos)
        {
            photo.Kept = photo.Shown || (photo.Index > furthest && photo.Index <= furthest + PhotoLimits.LookAhead);
            if (!photo.Kept && photo.Stage == Stage.Ready) Forget(photo);
        }
        retired.RemoveAll(photo =>
        {
            if (shown.Contains(photo.Sprite) || photo == loading) return false;
            photo.Texture.DropPixels();
            return true;
        });
        StartNextDecode();
    }

    static void Forget(Photo photo)
    {
        photo.Texture.DropPixels();
        photo.Stage = Stage.Waiting;
    }

    // One decode at a time: a large photo briefly takes several times its kept size while it
    // decodes, and doing them one after another keeps that to one photo's worth.
    void StartNextDecode()
    {
        if (loading != null) return;
        var next = photos.FirstOrDefault(p => p.Shown && p.Stage == Stage.Waiting)
                   ?? photos.FirstOrDefault(p => p.Kept && p.Stage == Stage.Waiting);
        if (next == null) return;
        loading = next;
        next.Stage = Stage.Loading;
        var work = world.BackgroundWork.Begin($"decode photo {next.Texture.Name}");
        // A decode the frames stopped waiting for has failed; its result is ignored when it comes.
        work.Abandoned += () => world.Post(() => Arrived(next, null, $"\"{next.Path}\" took too long to decode; it was given up"));
        Task.Run(() =>
        {
            DecodedImage? decoded = null;
            string? error = null;
            try { decoded = PhotoFile.Decode(next.Path); }
            catch (PhotoRefusedException e) { error = e.Message; }
            catch (Exception e) { error = $"\"{next.Path}\" cannot be decoded: {e.GetType().Name}: {e.Message}"; }
            finally
            {
                if (!work.IsAbandoned) world.Post(() => Arrived(next, decoded, error));
                work.Dispose();
            }
        });
    }

    void Arrived(Photo photo, DecodedImage? decoded, string? error)
    {
        if (photo != loading) return; // the late result of a decode that was given up
        loading = null;
        bool current = photos.Contains(photo);
        if (error == null && decoded != null && (decoded.Width != photo.Texture.Width || decoded.Height != photo.Texture.Height))
            error = $"\"{photo.Path}\" decoded at {decoded.Width}x{decoded.Height}, not the {photo.Texture.Width}x{photo.Texture.Height} its header gave";
        if (error != null)
        {
            photo.Stage = Stage.Failed;
            Debug.LogWarning($"The photo {error}; the slots that show it stay empty");
        }
        else if (current && photo.Kept)
        {
            photo.Texture.SetDecodedPixels(decoded!);
            photo.Texture.Apply();
            // Once on the GPU only the picture's copy there is drawn: its pixels are decoded again from
            // the file if anything reads them, instead of a second copy staying in memory all along.
            var path = photo.Path;
            photo.Texture.ReleasePixelsAfterUpload(() => PhotoFile.Decode(path));
            photo.Stage = Stage.Ready;
        }
        else photo.Stage = Stage.Waiting; // no longer wanted by the time it arrived
        lookSoon = true;
        StartNextDecode();
    }
}

/// <summary>What <see cref="PhotoAlbum.Rebuild"/> made: the pictures, the paths past the limit, the paths skipped and why.</summary>
public sealed record PhotoListBuild(List<Sprite> Pictures, int LeftOut, IReadOnlyList<PhotoRefusedException> Skipped);
