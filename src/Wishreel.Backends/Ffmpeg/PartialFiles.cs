using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// The hidden working files of one recording, kept next to its final path (same folder, so the last
/// step is a rename on one file system): ".name.pidN.part.ext" becomes the file, the others are
/// steps. The writer's process id in the names lets a later run sweep them at once when this process
/// was killed (<see cref="WorkingFiles"/>).
/// </summary>
public sealed class PartialFiles
{
    readonly List<string> all = new();

    public string FinalPath { get; }
    public string Folder { get; }
    public string Part { get; }

    public PartialFiles(string finalPath)
    {
        FinalPath = Path.GetFullPath(finalPath);
        Folder = Path.GetDirectoryName(FinalPath)!;
        Directory.CreateDirectory(Folder);
        Part = Named("part" + Path.GetExtension(FinalPath));
    }

    /// <summary>A working file ".name.pidN.suffix" that <see cref="DeleteAll"/> removes.</summary>
    public string Named(string suffix)
    {
        var path = Path.Combine(Folder, WorkingFiles.Name(Path.GetFileNameWithoutExtension(FinalPath), suffix));
        all.Add(path);
        return path;
    }

    /// <summary>Moves the completed part into place; never replaces a file that is already there.</summary>
    public void Publish()
    {
        File.Move(Part, FinalPath, overwrite: false);
        all.Remove(Part);
    }

    public void DeleteAll()
    {
        foreach (var f in all)
        {
            try { File.Delete(f); }
            catch (IOException) { /* best effort: a file still open is removed by the next attempt */ }
            catch (UnauthorizedAccessException) { }
        }
    }
}
