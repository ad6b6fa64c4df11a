using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

// "Save a copy…": the desktop's save dialog when there is one (zenity), else an in-window choice of the
// person's common folders. The copy is made on a worker, under a temporary name, and never replaces a
// file: a name that is taken gets " (2)" and the message line says so.
public sealed partial class PreviewScreen
{
    /// <summary>The in-window folder choice while it is open.</summary>
    [NonSerialized] public FolderChoice? Choice;
    [NonSerialized] bool savingCopy;

    public void SaveCopy()
    {
        if (savingCopy || Choice != null || !RequireFilm()) return;
        var dialog = World.GetService<ISaveFileChooser>();
        if (dialog == null) { ShowFolderChoice(); return; }

        savingCopy = true;
        UpdateButtons();
        Say("Choose where to save the copy in the dialog…");
        var world = World;
        var source = VideoPath;
        var suggested = Path.Combine(CommonFolders.For(world).Folders.FirstOrDefault().Path ?? UserDirectories.Home(), Path.GetFileName(source));
        // The dialog waits for the person, so it runs on a worker; frames go on meanwhile.
        Task.Run(() =>
        {
            string? chosen = null, problem = null;
            try { chosen = dialog.Choose("Save a copy of your video", suggested); }
            catch (IOException e) { problem = e.Message; }
            world.Post(() => OnDialogAnswered(source, chosen, problem));
        });
    }

    void OnDialogAnswered(string source, string? chosen, string? problem)
    {
        savingCopy = false;
        if (closed) return;
        if (problem != null)
        {
            World.Log.Write(LogLevel.Warning, $"Preview: the save dialog could not be shown: {problem}");
            ShowFolderChoice();
            return;
        }
        if (string.IsNullOrWhiteSpace(chosen)) { Say("Nothing was saved"); UpdateButtons(); return; }
        var name = Path.GetFileName(chosen);
        // A name typed without an extension still makes a file that opens as a video.
        if (Path.GetExtension(name).Length == 0) name += Path.GetExtension(source);
        CopyInto(source, Path.GetDirectoryName(Path.GetFullPath(chosen))!, name);
    }

    void ShowFolderChoice()
    {
        var folders = CommonFolders.For(World).Folders;
        if (folders.Count == 0)
        {
            Say("There is no folder to save a copy in here; use Open folder and copy the file from there.", LogLevel.Warning);
            return;
        }
        Say("Choose a folder for the copy");
        Choice = FolderChoice.Show(SceneObject, "Save a copy in…", folders, folder =>
        {
            Choice = null;
            if (folder is { } f) CopyInto(VideoPath, f.Path, null);
            else Say("Nothing was saved");
            UpdateButtons();
        });
        UpdateButtons();
    }

    void CloseFolderChoice() => Choice?.Answer(null);

    void CopyInto(string source, string folder, string? name)
    {
        savingCopy = true;
        UpdateButtons();
        Say($"Saving a copy in {FriendlyPath.OfFolder(folder)}…");
        var world = World;
        var asked = name ?? Path.GetFileName(source);
        var work = world.BackgroundWork.Begin();
        Task.Run(() =>
        {
            try
            {
                string? saved = null, error = null;
                try { saved = Gallery.CopyInto(source, folder, asked); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
                world.Post(() => OnCopied(world, folder, asked, saved, error));
            }
            finally { work.Dispose(); }
        });
    }

    void OnCopied(World world, string folder, string asked, string? saved, string? error)
    {
        savingCopy = false;
        if (!closed) UpdateButtons();
        if (saved == null)
        {
            if (!closed) Say($"Could not save a copy in {FriendlyPath.OfFolder(folder)}: {error}", LogLevel.Error, $"could not save a copy in '{folder}': {error}");
            return;
        }
        var renamed = Path.GetFileName(saved) != asked;
        var text = renamed
            ? $"{asked} was there already, so the copy is {FriendlyPath.Of(saved)}"
            : $"Saved a copy: {FriendlyPath.Of(saved)}";
        if (closed) world.Log.Write(LogLevel.Info, $"Preview: saved a copy at '{saved}'");
        else Say(text, logText: $"saved a copy at '{saved}'");
    }
}
