using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wishreel.Content.Themes;

/// <summary>
/// A theme's catalogue entry (content/themes/NAME/theme.json): what the catalogue, the photo picker
/// and <c>wishreel play</c> need to know about a theme without loading it.
/// </summary>
public sealed record ThemeEntry
{
    public string Name { get; init; } = "";
    public string Title { get; init; } = "";
    /// <summary>One of <see cref="Categories"/>.</summary>
    public string Category { get; init; } = "";
    /// <summary>"3D" for a card theme (photo slots filled by CardImageLoop), anything else for a video theme.</summary>
    public string VideoType { get; init; } = "";
    /// <summary>Photos the theme shows in all; fewer still play (the slots keep what they have).</summary>
    public int NoOfImage { get; init; }
    /// <summary>The size the photo picker crops photos to (the slots' aspect).</summary>
    public int ImageWidth { get; init; }
    public int ImageHight { get; init; }
    /// <summary>The default song, a built-in sound path such as "Audio/BirthdayParty".</summary>
    public string Song { get; init; } = "";
    /// <summary>The built-in sample photos (SamplePhotos/NAME.jpg) the theme plays with before a person picks their own.</summary>
    public string[] SamplePhotos { get; init; } = Array.Empty<string>();
    /// <summary>Seconds from the start to the end event with the sample photos (the gallery spreads its moments over it).</summary>
    public double PlayingTime { get; init; }
    /// <summary>The moment of the thumbnail, in seconds.</summary>
    public double ThumbnailAt { get; init; }

    public bool IsCard => VideoType == "3D";

    // Generated at build time: every process reads the theme list at its start (a render's workers
    // too), and the serializer's reflection would first spend tens of milliseconds learning the type.
    static readonly JsonSerializerOptions Json = ThemeEntryJson.Default.Options;

    /// <summary>The occasions the catalogue groups its themes by.</summary>
    public static readonly IReadOnlyList<string> Categories = new[] { "birthday", "anniversary", "love", "congratulations" };

    /// <summary>Reads and checks an entry; a <see cref="ThemeBuildException"/> names the file and what is wrong.</summary>

    public static ThemeEntry Read(string file, string themeName)
    {
        ThemeEntry? entry;
        try { entry = JsonSerializer.Deserialize<ThemeEntry>(File.ReadAllText(file), Json); }
        catch (JsonException e) { throw new ThemeBuildException(file, "", $"not a theme entry: {e.Message}"); }
        if (entry == null) throw new ThemeBuildException(file, "", "the file is empty");
        entry = entry with { Name = string.IsNullOrEmpty(entry.Name) ? themeName : entry.Name };
        void Require(bool ok, string member, string why) { if (!ok) throw new ThemeBuildException(file, member, why); }
        Require(entry.Name == themeName, "Name", $"'{entry.Name}' differs from its folder's name '{themeName}'");
        Require(entry.Title.Trim().Length > 0, "Title", "a theme needs a title");
        Require(Categories.Contains(entry.Category), "Category", $"'{entry.Category}' is not one of {string.Join(", ", Categories)}");
        Require(entry.NoOfImage is > 0 and <= 30, "NoOfImage", $"{entry.NoOfImage} is not a number of photos from 1 to 30");
        Require(entry.ImageWidth is > 0 and <= 4096 && entry.ImageHight is > 0 and <= 4096, "ImageWidth", "the photo size must be from 1 to 4096 pixels each way");
        Require(entry.PlayingTime > 0, "PlayingTime", "give the playing time in seconds");
        Require(entry.ThumbnailAt >= 0 && entry.ThumbnailAt < entry.PlayingTime, "ThumbnailAt", "the thumbnail's moment must lie inside the playing time");
        return entry;
    }

    public static string WriteAll(IEnumerable<ThemeEntry> entries) => JsonSerializer.Serialize(entries.ToArray(), Json);

    public static ThemeEntry[] ReadAll(string json) => JsonSerializer.Deserialize<ThemeEntry[]>(json, Json) ?? Array.Empty<ThemeEntry>();
}

[JsonSourceGenerationOptions(WriteIndented = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(ThemeEntry))]
[JsonSerializable(typeof(ThemeEntry[]))]
partial class ThemeEntryJson : JsonSerializerContext;
