namespace Wishreel.Engine;

/// <summary>Shows a folder in the desktop's file manager (a backend service).</summary>
public interface IFolderOpener
{
    /// <summary>Opens the folder; false with the reason when it cannot.</summary>
    bool Open(string folder, out string? problem);
}
