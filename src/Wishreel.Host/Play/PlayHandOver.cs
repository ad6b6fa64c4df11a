namespace Wishreel.Host.Play;

/// <summary>
/// What the desktop host sends once a person has picked a theme, photos and a song: the photo list
/// (<c>SpritePathString</c>, paths joined by "?"), then the personalised theme's hand-over
/// (<c>FromArrangeImages</c>: the first photo, the song and the theme name joined by backquotes).
/// </summary>
public sealed record PlayHandOver(string Theme, IReadOnlyList<string> Photos, string Song)
{
    /// <summary>The theme's kind as its catalogue entry gives it ("3D" for a card), which the catalogue's
    /// detail feed would have put into the App state before the hand-over; empty when unknown.</summary>
    public string VideoType { get; init; } = "";

    public const char FieldSeparator = '`';
    public const char ListSeparator = '?';

    /// <summary>
    /// Checks a person's choice and makes every path absolute. Throws <see cref="ArgumentException"/>
    /// naming what is wrong: a missing file, or a separator inside a name (it would split the message).
    /// </summary>
    public static PlayHandOver Create(string theme, IEnumerable<string> photos, string song)
    {
        if (string.IsNullOrWhiteSpace(theme)) throw new ArgumentException("no theme was named");
        if (theme.IndexOfAny(new[] { FieldSeparator, '/', '\\' }) >= 0) throw new ArgumentException($"'{theme}' is not a theme name");
        var list = photos.Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => Checked(p, "photo")).ToList();
        if (list.Count == 0) throw new ArgumentException("no photo was given");
        return new PlayHandOver(theme, list, Checked(song, "song"));
    }

    static string Checked(string path, string what)
    {
        var full = Path.GetFullPath(path.Trim());
        if (!File.Exists(full)) throw new ArgumentException($"the {what} '{path}' does not exist");
        if (full.IndexOf(FieldSeparator) >= 0 || full.IndexOf(ListSeparator) >= 0)
            throw new ArgumentException($"the {what} path '{full}' contains a \"{FieldSeparator}\" or \"{ListSeparator}\", which the host messages use as separators");
        return full;
    }

    public string SpritePathString => string.Join(ListSeparator, Photos);

    public string FromArrangeImages => string.Join(FieldSeparator, Photos[0], Song, Theme);
}
