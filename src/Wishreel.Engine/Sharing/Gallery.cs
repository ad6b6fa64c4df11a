namespace Wishreel.Engine;

/// <summary>Sends the world's gallery saves to another folder than the Videos folder (tests, portable setups).</summary>
public sealed record GalleryFolder(string Path);

/// <summary>A save into the Videos folder; <see cref="SavedPath"/> is where the file went.</summary>
public sealed class GallerySave : AsyncOperation
{
    public string? SavedPath { get; internal set; }
}

/// <summary>
/// Keeps a finished video where the person finds it: the Videos folder, in a subfolder named after the
/// album when one is given. The copy is made on a worker under a temporary name and moved into place
/// when complete; an existing file is never replaced (a number is added to the name instead).
/// </summary>
public static class Gallery
{
    /// <summary>Where saves of that album go: the Videos folder (or the world's <see cref="GalleryFolder"/>), and the album's folder in it.</summary>
    public static string AlbumFolder(string album = "") => AlbumFolder(World.RequireCurrent(), album);

    /// <param name="copy">Keep the original (true) or move it (false).</param>
    public static GallerySave Save(string path, string album = "", bool copy = true)
    {
        var world = World.RequireCurrent();
        var op = new GallerySave();
        var source = Path.GetFullPath(path);
        if (!File.Exists(source))
        {
            Debug.LogError($"Cannot save '{path}' to the Videos folder: there is no such file");
            op.Complete($"there is no file at '{path}'");
            return op;
        }
        var folder = AlbumFolder(world, album);
        Task.Run(() =>
        {
            string? error = null, saved = null, leftBehind = null;
            try { saved = CopyInto(source, folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            // A move whose original cannot be removed still kept the video: that is a success, with a warning.
            if (saved != null && !copy)
            {
                try { File.Delete(source); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { leftBehind = e.Message; }
            }
            world.Post(() =>
            {
                op.SavedPath = saved;
                if (error == null) Debug.Log($"Saved video to {saved}");
                else Debug.LogError($"Cannot save '{path}' to '{folder}': {error}");
                if (leftBehind != null) Debug.LogWarning($"The original '{path}' could not be removed after saving: {leftBehind}");
                op.Complete(error);
            });
        });
        return op;
    }

    /// <summary>
    /// Copies a file into a folder, made when missing, under <paramref name="fileName"/> (else its own
    /// name) or the first free "name (n)" beside it: never over an existing file. The copy is made under
    /// a hidden temporary name and renamed when complete. Blocks; returns where the copy went.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> with the reason.
    /// </summary>
    public static string CopyInto(string source, string folder, string? fileName = null)
    {
        Directory.CreateDirectory(folder);
        var target = FreeName(folder, string.IsNullOrEmpty(fileName) ? Path.GetFileName(source) : fileName);
        var part = Path.Combine(folder, $".{Path.GetFileName(target)}.part");
        try
        {
            File.Copy(source, part, overwrite: true);
            File.Move(part, target, overwrite: false);
        }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
        }
        return target;
    }

    /// <summary>The folder videos of that album go to: the Videos folder (or the world's <see cref="GalleryFolder"/>), in a subfolder for a named album.</summary>
    public static string AlbumFolder(World world, string? album)
    {
        var folder = world.GetService<GalleryFolder>()?.Path ?? VideosFolder.Resolve();
        var albumName = SafeAlbumName(album);
        return albumName.Length > 0 ? Path.Combine(folder, albumName) : folder;
    }

    /// <summary>The path in <paramref name="folder"/> for <paramref name="name"/> that no file takes yet: "name (2).mp4" and so on when it is taken.</summary>
    public static string FreeName(string folder, string name)
    {
        var target = Path.Combine(folder, name);
        var stem = Path.GetFileNameWithoutExtension(name);
        var ext = Path.GetExtension(name);
        for (int n = 2; File.Exists(target); n++) target = Path.Combine(folder, $"{stem} ({n}){ext}");
        return target;
    }

    /// <summary>
    /// An album becomes one folder name: separators, "..", control characters and leading dots are
    /// dropped, so an album name can never lead outside the Videos folder.
    /// </summary>
    public static string SafeAlbumName(string? album)
    {
        if (string.IsNullOrWhiteSpace(album)) return "";
        var chars = album.Where(c => !char.IsControl(c) && c != '/' && c != '\\' && c != ':').ToArray();
        var name = new string(chars).Trim().TrimStart('.').Trim();
        return name.Length > 100 ? name[..100] : name;
    }
}
