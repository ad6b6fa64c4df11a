/*
 * Turns what was asked for, by options or by a JSON line, into a RenderJob whose files have been
 * checked. FromJsonLine only reads the shape of a line; Resolve does the rest, looking up the
 * theme, checking photos and song, merging texts through ReadTexts and settling the output path.
 * Relative paths are taken from the folder the caller passes in: the batch file's folder for a
 * batch, the current one otherwise. Resolve writes nothing, but its result depends on which files
 * exist at that moment.
 */
using System.Text.Json;
using Wishreel.Content.Themes;
using Wishreel.Engine;
using Wishreel.Host.Render;

namespace Wishreel.App;

/// <summary>
/// What a person asks <c>wishreel render</c> for, checked and made into a <see cref="RenderJob"/>: the
/// theme by name (any case; an unknown one lists the themes), its sample photos and song unless others
/// are given, the texts from options or a texts file, and an output that never replaces a file.
/// Every problem is an <see cref="ArgumentException"/> whose message names what was wrong.
/// </summary>
public sealed record RenderRequest
{
    public string? Theme { get; init; }
    /// <summary>
    /// Null and an empty list mean the same to Resolve: the theme's sample photos.
    /// </summary>
    public IReadOnlyList<string>? Photos { get; init; }
    public string? Song { get; init; }
    public string? TextsFile { get; init; }
    /// <summary>
    /// Texts given inside a job line. When set, TextsFile is not looked at.
    /// </summary>
    public JsonElement? Texts { get; init; }
    public string? Name { get; init; }
    public string? Date { get; init; }
    public string? Month { get; init; }
    public IReadOnlyList<string> Messages { get; init; } = Array.Empty<string>();
    public string? Output { get; init; }
    public bool Gif { get; init; }

    public RenderJob Resolve(BuiltinThemes themes, string currentFolder)
    {
        if (string.IsNullOrWhiteSpace(Theme)) throw new ArgumentException("no theme was named: give --theme (" + ThemeList(themes) + ")");
        var entry = themes.Find(Theme)
            ?? throw new ArgumentException($"there is no theme \"{Theme}\"; the themes are {ThemeList(themes)}");
        // ToList makes the checks run here. Left lazy, a missing photo would throw only when the
        // list was first read, outside the handling of bad arguments.
        var photos = (Photos is { Count: > 0 } ? Photos : themes.SamplePhotos(entry)).Select(p => CheckedFile(p, "photo", currentFolder)).ToList();
        // A web address passes as it is, with no attempt to reach it. Anything else must be a
        // file, and an empty song is an error, not a wish for the theme's own.
        var song = Song is { } s && WebAddress.IsHttp(s) ? s : CheckedFile(Song ?? themes.Song(entry), "song", currentFolder);
        var texts = ReadTexts(currentFolder);
        var extension = Gif ? ".gif" : ".mp4";
        string output;
        if (Output != null)
        {
            // Combine keeps an absolute Output as it is and puts a relative one under
            // currentFolder.
            output = Path.GetFullPath(Path.Combine(currentFolder, Output));
            if (File.Exists(output) || Directory.Exists(output))
                throw new ArgumentException($"'{Output}' exists already: give another output name, or remove it first");
            if (!Directory.Exists(Path.GetDirectoryName(output)))
                throw new ArgumentException($"the output folder '{Path.GetDirectoryName(output)}' does not exist");
        }
        else output = Gallery.FreeName(currentFolder, $"{entry.Title} {DateTime.Now:yyyy-MM-dd HH.mm.ss}{extension}");
        // Direct options win over the texts one by one, but a message list replaces the other
        // whole. With the texts {"messages": ["Ann", "Hi"]} and --name Bob, the name is Bob and
        // "Hi" remains the only message, because ReadTexts has already taken "Ann" as the name.
        return new RenderJob(entry.Name, photos, song, output)
        {
            VideoType = entry.VideoType,
            Name = Name ?? texts.Name,
            Date = Date ?? texts.Date,
            Month = Month ?? texts.Month,
            Messages = Messages.Count > 0 ? Messages : texts.Messages,
            Gif = Gif,
        };
    }

    static string ThemeList(BuiltinThemes themes) => themes.NameList();

    static string CheckedFile(string path, string what, string currentFolder)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException($"an empty {what} path was given");
        // Trimmed so that a space after a comma in a list does no harm. The error messages quote
        // the path as it was given.
        var full = Path.GetFullPath(Path.Combine(currentFolder, path.Trim()));
        if (!File.Exists(full)) throw new ArgumentException($"the {what} '{path}' does not exist");
        // Tests the full path, so a separator in a parent folder's name is refused as well as one
        // in the file's own name.
        if (full.IndexOf('`') >= 0 || full.IndexOf('?') >= 0)
            throw new ArgumentException($"the {what} path '{full}' contains a \"`\" or \"?\", which the player's messages use as separators");
        // Opened and closed at once, only to find out now whether reading is allowed; File.Exists
        // does not tell.
        try { using var _ = File.OpenRead(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"the {what} '{path}' cannot be read: {e.Message}"); }
        return full;
    }

    /// <summary>
    /// The texts file or object: {"name": "...", "date": "...", "month": "...", "messages": ["...", ...]};
    /// every member is optional. Without "name", the first message is the name, as the player's own text
    /// record has it.
    /// </summary>
    (string? Name, string? Date, string? Month, IReadOnlyList<string> Messages) ReadTexts(string currentFolder)
    {
        JsonElement root;
        string what;
        if (Texts is { } inline) { root = inline; what = "the job's texts"; }
        else if (TextsFile != null)
        {
            var path = Path.GetFullPath(Path.Combine(currentFolder, TextsFile));
            what = $"the texts file '{TextsFile}'";
            if (!File.Exists(path)) throw new ArgumentException($"{what} does not exist");
            // Clone frees the element from its JsonDocument, so it stays usable without keeping
            // hold of the document.
            try { root = JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone(); }
            catch (JsonException e) { throw new ArgumentException($"{what} is not JSON: {e.Message}"); }
        }
        else return (null, null, null, Array.Empty<string>());
        if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException($"{what} must be a JSON object with \"name\", \"date\", \"month\" and \"messages\"");
        // A missing key and a JSON null both give null. Numbers are taken as their text, so
        // {"date": 24} gives "24"; true, lists and objects are refused.
        string? Text(string key)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            return v.ValueKind is JsonValueKind.String or JsonValueKind.Number ? v.ToString()
                : throw new ArgumentException($"\"{key}\" in {what} must be a text");
        }
        var messages = new List<string>();
        if (root.TryGetProperty("messages", out var m) && m.ValueKind != JsonValueKind.Null)
        {
            if (m.ValueKind != JsonValueKind.Array) throw new ArgumentException($"\"messages\" in {what} must be a list of texts");
            foreach (var e in m.EnumerateArray())
                messages.Add(e.ValueKind is JsonValueKind.String or JsonValueKind.Number ? e.ToString() : throw new ArgumentException($"every message in {what} must be a text"));
        }
        var name = Text("name");
        // {"messages": ["Ann", "Hi"]} gives the name "Ann" and the one message "Hi". With a "name"
        // present, the list stays whole.
        if (name == null && messages.Count > 0) { name = messages[0]; messages.RemoveAt(0); }
        // Catches an object such as {} or one with only misspelt keys, which would otherwise be
        // ignored in silence. An empty "name" passes, since it is not null.
        if (name == null && messages.Count == 0 && Text("date") == null && Text("month") == null)
            throw new ArgumentException($"{what} has none of \"name\", \"date\", \"month\", \"messages\"");
        return (name, Text("date"), Text("month"), messages);
    }

    /// <summary>A batch line: one JSON object with "theme", and optionally "photos", "song", "texts" (or "name", "date", "month", "messages"), "output", "gif".</summary>
    public static RenderRequest FromJsonLine(string line)
    {
        JsonElement o;
        try { o = JsonDocument.Parse(line).RootElement.Clone(); }
        catch (JsonException e) { throw new ArgumentException($"not JSON: {e.Message}"); }
        if (o.ValueKind != JsonValueKind.Object) throw new ArgumentException("a job must be a JSON object");
        // Stricter than the texts: a number is an error here, because these values are names and
        // paths. Missing or null gives null, which leaves the choice to Resolve.
        string? S(string key) => o.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null
            ? (v.ValueKind == JsonValueKind.String ? v.GetString() : throw new ArgumentException($"\"{key}\" must be a text")) : null;
        // Keeps null for a missing list apart from an empty one, and refuses the whole line if a
        // single element is not a string.
        List<string>? L(string key)
        {
            if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw new ArgumentException($"\"{key}\" must be a list of texts");
            return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ArgumentException($"\"{key}\" must be a list of texts")).ToList();
        }
        JsonElement? texts = o.TryGetProperty("texts", out var t) && t.ValueKind != JsonValueKind.Null ? t : null;
        // The job object itself then serves as the texts, as ReadTexts looks only at its four keys
        // and passes over "theme" and the rest. A "texts" value that is not null wins, and these
        // keys beside it are not read.
        if (texts == null && (o.TryGetProperty("name", out _) || o.TryGetProperty("messages", out _) || o.TryGetProperty("date", out _) || o.TryGetProperty("month", out _)))
            texts = o;
        // Name, Date, Month and Messages stay unset, so Resolve takes them from Texts. Only a JSON
        // true asks for a GIF; a missing key or any other value leaves an MP4.
        return new RenderRequest
        {
            Theme = S("theme"), Photos = L("photos"), Song = S("song"), Texts = texts, Output = S("output"),
            Gif = o.TryGetProperty("gif", out var g) && g.ValueKind == JsonValueKind.True,
        };
    }
}
