namespace Wishreel.Engine;

/// <summary>The desktop's dialog for choosing an existing file (a song, say).</summary>
public interface IOpenFileChooser
{
    /// <summary>What asks, for log lines ("zenity's file dialog").</summary>
    string Description { get; }

    /// <summary>
    /// Shows the dialog, starting in <paramref name="folder"/>, offering files ending in one of
    /// <paramref name="extensions"/> (".mp3"), and waits for the answer, so it runs off the main thread.
    /// The chosen path, or null when the person cancelled. Throws <see cref="IOException"/> with the
    /// reason when no dialog could be shown.
    /// </summary>
    string? Choose(string title, string folder, string filterName, IReadOnlyList<string> extensions);
}
