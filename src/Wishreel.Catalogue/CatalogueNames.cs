using System.Text.RegularExpressions;

namespace Wishreel.Catalogue;

/// <summary>
/// The values a request may carry in its path, bounded: a category id, a theme id, a page number.
/// Anything else is refused before it is looked up, so no request text ever reaches a file path.
/// </summary>
public static partial class CatalogueNames
{
    public const int MaxIdLength = 64;
    /// <summary>More pages than any catalogue of themes will have; a larger number is a bad request, not a missing page.</summary>
    public const int MaxPage = 9999;

    // No "_": the host joins a category id and a theme id with it when it chooses a theme directly.
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9-]{0,63}$")]
    private static partial Regex IdPattern();

    public static bool IsId(string? text) => text != null && IdPattern().IsMatch(text);

    /// <summary>The kinds of song the catalogue serves, by extension.</summary>
    public static readonly string[] SongExtensions = { "ogg", "mp3", "wav", "flac" };

    /// <summary>Whether a song's file name can be asked for: an id and one of <see cref="SongExtensions"/>.</summary>
    public static bool IsSongFile(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot > 0 && IsId(name[..dot]) && SongExtensions.Contains(name[(dot + 1)..], StringComparer.Ordinal);
    }

    /// <summary>The page number of a path ("1" to "9999", no sign, no leading zero), or null.</summary>
    public static int? Page(string? text)
    {
        if (text is not { Length: > 0 and <= 4 } || text[0] == '0' || !text.All(char.IsAsciiDigit)) return null;
        return int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The label a category id is shown with: "thank-you" becomes "Thank You".</summary>
    public static string CategoryLabel(string id) =>
        string.Join(' ', id.Split('-', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
}
