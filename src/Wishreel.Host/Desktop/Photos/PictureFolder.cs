namespace Wishreel.Host.Desktop.Photos;

/// <summary>
/// What one folder offers the photo picker: its picture files (by name: .jpg, .jpeg, .png, in name
/// order) and its folders, or why it cannot be read. A folder of tens of thousands of files lists
/// its first <see cref="MostFiles"/> pictures, so the picker never waits on a huge listing.
/// </summary>
public sealed record PictureFolder(string Path, IReadOnlyList<string> Pictures, IReadOnlyList<string> Folders, string? Problem)
{
    public const int MostFiles = 2000;
    public const int MostFolders = 200;

    static readonly string[] PictureEndings = { ".jpg", ".jpeg", ".png" };

    public static bool LooksLikePicture(string path) =>
        PictureEndings.Contains(System.IO.Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Lists the folder; a folder that is gone or cannot be read gives a <see cref="Problem"/> naming it.</summary>
    public static PictureFolder Read(string path)
    {
        try
        {
            if (!Directory.Exists(path))
                return new(path, [], [], File.Exists(path) ? $"\"{path}\" is a file, not a folder" : $"The folder \"{path}\" is not there any more");
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            var pictures = Directory.EnumerateFiles(path, "*", options).Where(LooksLikePicture).Take(MostFiles)
                .Order(StringComparer.OrdinalIgnoreCase).ToList();
            var folders = Directory.EnumerateDirectories(path, "*", options).Take(MostFolders)
                .Order(StringComparer.OrdinalIgnoreCase).ToList();
            return new(path, pictures, folders, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new(path, [], [], $"The folder \"{path}\" cannot be read: {e.Message}");
        }
    }
}
