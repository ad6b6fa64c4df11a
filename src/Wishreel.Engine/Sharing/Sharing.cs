namespace Wishreel.Engine;

/// <summary>
/// Sharing a finished video on a desktop: its path goes to the clipboard (to paste into a message or
/// an upload form) and its folder opens in the file manager. Saving keeps it in the Videos folder.
/// </summary>
public static class Sharing
{
    /// <summary>Saves a copy (or moves the file) into the Videos folder; see <see cref="Gallery"/>.</summary>
    public static GallerySave SaveToGallery(string path, string album = "", bool copy = true) => Gallery.Save(path, album, copy);

    /// <summary>
    /// Copies the file's path to the clipboard and opens its folder; <paramref name="completed"/> runs
    /// on the main thread at the next frame, whether or not the folder could be opened. False when
    /// there is no such file (nothing is copied then).
    /// </summary>
    public static bool Share(string path, Action? completed = null)
    {
        var world = World.RequireCurrent();
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            Debug.LogError($"Cannot share '{path}': there is no such file");
            return false;
        }
        var clipboard = Clipboard.Current;
        clipboard.SetText(full);
        Debug.Log($"Copied the video's path to the clipboard ({clipboard.Description}): {full}");
        var folder = Path.GetDirectoryName(full)!;
        var opener = world.GetService<IFolderOpener>();
        if (opener == null) Debug.LogWarning($"Cannot open '{folder}': no file manager is available here");
        else if (!opener.Open(folder, out var problem)) Debug.LogWarning($"Cannot open '{folder}': {problem}");
        if (completed != null) world.Post(completed);
        return true;
    }
}
