namespace Wishreel.Host.Render;

/// <summary>The render's file handling at its end: the finished file put in place, working files removed quietly.</summary>
static class RenderFiles
{
    /// <summary>
    /// Moves the finished file to the output name; a file that took that name meanwhile is kept and the
    /// move refused, and the finished file is removed (nothing half-written stays beside the output).
    /// </summary>
    public static string MoveIntoPlace(string made, string output)
    {
        try
        {
            File.Move(made, output, overwrite: false);
            return output;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(() => File.Delete(made));
            throw new RenderException($"the video could not be written as '{output}': {e.Message}");
        }
    }

    /// <summary>Removes the working folder when this render left it empty (another render may share it).</summary>
    public static void RemoveIfEmpty(string folder) =>
        TryDelete(() => { if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder); });

    /// <summary>Cleaning up never fails a render: what cannot be removed now is swept by the next one.</summary>
    public static void TryDelete(Action delete)
    {
        try { delete(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
