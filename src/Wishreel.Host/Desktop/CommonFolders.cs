using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>A folder a person knows by name.</summary>
public readonly record struct CommonFolder(string Label, string Path);

/// <summary>
/// The folders a copy can go to when there is no save dialog: the person's Desktop, Documents and
/// Downloads (as the desktop names them) and the home folder, those that exist. A world service of
/// this type replaces them (tests).
/// </summary>
public sealed record CommonFolders(IReadOnlyList<CommonFolder> Folders)
{
    public static CommonFolders For(World world) => world.GetService<CommonFolders>() ?? OfThisPerson();

    public static CommonFolders OfThisPerson(Func<string, string?>? environment = null)
    {
        var candidates = new[]
        {
            new CommonFolder("Desktop", UserDirectories.Resolve("DESKTOP", "Desktop", environment)),
            new CommonFolder("Documents", UserDirectories.Resolve("DOCUMENTS", "Documents", environment)),
            new CommonFolder("Downloads", UserDirectories.Resolve("DOWNLOAD", "Downloads", environment)),
            new CommonFolder("Home", UserDirectories.Home(environment)),
        };
        return new CommonFolders(candidates.Where(f => Directory.Exists(f.Path)).DistinctBy(f => Path.TrimEndingDirectorySeparator(f.Path)).ToList());
    }
}
