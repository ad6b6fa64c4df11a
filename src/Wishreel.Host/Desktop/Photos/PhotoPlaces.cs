using Wishreel.Engine;

namespace Wishreel.Host.Desktop.Photos;

/// <summary>
/// Where the photo picker looks and writes: the app's sample photos, the person's Pictures folder,
/// the folders they chose photos from lately (kept in the stored settings), and the cache folder the
/// arranged photos are written to. A world service of this type replaces the defaults (tests).
/// </summary>
public sealed record PhotoPlaces(string Samples, string Pictures, string Cache)
{
    public const string RecentSetting = "RecentPhotoFolders";
    public const int RecentCount = 3;

    public static PhotoPlaces For(World world) => world.GetService<PhotoPlaces>() ?? OfThisPerson();

    public static PhotoPlaces OfThisPerson()
    {
        var xdgCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var cache = string.IsNullOrEmpty(xdgCache) ? Path.Combine(UserDirectories.Home(), ".cache") : xdgCache;
        return new PhotoPlaces(
            Path.Combine(ContentRoot.Require(), "builtin", "SamplePhotos"),
            UserDirectories.Resolve("PICTURES", "Pictures"),
            Path.Combine(cache, "wishreel", "photos"));
    }

    /// <summary>The folders photos were chosen from lately, newest first, those that still exist.</summary>
    public static IReadOnlyList<string> Recent(SettingsStore settings) =>
        settings.GetString(RecentSetting).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(Directory.Exists).Take(RecentCount).ToList();

    /// <summary>Puts <paramref name="folder"/> first among the recent folders and saves the settings.</summary>
    public static void Remember(SettingsStore settings, string folder)
    {
        var list = new[] { folder }.Concat(settings.GetString(RecentSetting).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => !f.Contains('\n')).Distinct().Take(RecentCount);
        settings.SetString(RecentSetting, string.Join('\n', list));
        settings.Save();
    }
}
