namespace Wishreel.Engine;

/// <summary>Asks the person where to save a file, in the desktop's own save dialog (a backend service).</summary>
public interface ISaveFileChooser
{
    /// <summary>What asks, for log lines ("zenity's save dialog").</summary>
    string Description { get; }

    /// <summary>
    /// Shows the dialog with <paramref name="suggestedPath"/> filled in and waits for the answer, so it
    /// runs off the main thread. The chosen path, or null when the person cancelled. Throws
    /// <see cref="IOException"/> with the reason when no dialog could be shown.
    /// </summary>
    string? Choose(string title, string suggestedPath);
}
