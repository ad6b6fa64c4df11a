using System.Text.Json;

namespace Wishreel.Catalogue.Tests;

/// <summary>
/// A content folder of our own, as the content build leaves one: eight birthday themes (a full page
/// and two more), one love theme, one thank-you theme, and two themes that must stay out of the
/// catalogue — one without its thumbnail and one whose thumbnail is a link to a file outside — and
/// one whose song has the file name of another song in another folder.
/// Every file holds bytes that tell it apart, so a test can see which file was served.
/// </summary>
public sealed class FixtureContent : IDisposable
{
    public string Root { get; }
    public string Outside { get; }

    public static readonly string[] Birthday = { "Sprinkles", "Confetti", "Candles", "Balloons", "Cupcake", "Streamers", "Sparklers", "Pinata" };

    public FixtureContent()
    {
        var work = Directory.CreateTempSubdirectory("wishreel-catalogue-").FullName;
        Root = Path.Combine(work, "content");
        Outside = Path.Combine(work, "outside.txt");
        File.WriteAllText(Outside, "a file outside the content folder");
        var themes = Birthday.Select(n => Theme(n, "birthday", "Audio/PartyTime"))
            .Append(Theme("Heartbeat", "love", "Audio/SlowDance", videoType: "3D", photos: 3, width: 600, height: 800))
            .Append(Theme("Grateful", "thank-you", "Audio/PartyTime"))
            .Append(Theme("Unfinished", "love", "Audio/SlowDance"))
            .Append(Theme("Escaper", "love", "Audio/SlowDance"))
            .Append(Theme("Echo", "love", "Audio/Old/SlowDance"))
            .ToList();
        Write("builtin/Themes.json", JsonSerializer.Serialize(themes, new JsonSerializerOptions { WriteIndented = true }));
        Write("builtin/Audio/PartyTime.ogg", Song("PartyTime"));
        Write("builtin/Audio/SlowDance.ogg", Song("SlowDance"));
        Write("builtin/Audio/Old/SlowDance.ogg", Song("an older SlowDance"));
        foreach (var t in themes.Select(t => (string)t["Name"]))
        {
            if (t != "Unfinished" && t != "Escaper") Write($"catalogue/thumbnails/{t}.png", $"png of {t}");
            Write($"catalogue/previews/{t}.bundle", $"preview bundle of {t}");
            Write($"catalogue/bundles/{t}.bundle", $"theme bundle of {t}");
        }
        File.CreateSymbolicLink(Path.Combine(Root, "catalogue/thumbnails/Escaper.png"), Outside);
    }

    /// <summary>A song big enough that a range inside it means something.</summary>
    static string Song(string name) => string.Concat(Enumerable.Range(0, 2000).Select(i => $"{name} {i};"));

    static Dictionary<string, object> Theme(string name, string category, string song, string videoType = "2D", int photos = 5, int width = 720, int height = 960) => new()
    {
        ["Name"] = name, ["Title"] = name + " Party", ["Category"] = category, ["VideoType"] = videoType,
        ["NoOfImage"] = photos, ["ImageWidth"] = width, ["ImageHight"] = height, ["Song"] = song,
        ["SamplePhotos"] = Array.Empty<string>(), ["PlayingTime"] = 30, ["ThumbnailAt"] = 5,
    };

    public string PathOf(string relative) => Path.Combine(Root, relative);

    void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Root)!, true);
}
