/*
 * Builds the UTF-8 bytes of the catalogue's JSON feeds from settings, category ids or themes. Each
 * feed method hands a callback to one shared helper, which owns the stream and the writer and
 * returns the finished bytes. Nothing is kept between calls, and entries come out in the order
 * they are given, so the same sequence yields the same bytes and, once CatalogueItem hashes them,
 * the same entity tag.
 */
using System.Text.Json;

namespace Wishreel.Catalogue;

/// <summary>
/// The JSON of each feed, with the member names the player reads. Every value is a JSON string
/// (numbers as their decimal text), and every address is absolute, built on the catalogue's address.
/// </summary>
static class CatalogueFeeds
{
    /// <summary>The application id the player uses on this catalogue; the category feed hands it back with every category.</summary>
    public const string ApplicationId = "99";

    static readonly JsonWriterOptions Options = new() { Indented = false };

    static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so its block must end before
        // the stream is copied; otherwise the JSON would be missing or cut short.
        using (var w = new Utf8JsonWriter(stream, Options)) body(w);
        return stream.ToArray();
    }

    public static byte[] Settings(IReadOnlyDictionary<string, string> settings) => Write(w =>
    {
        w.WriteStartObject();
        foreach (var (key, value) in settings) w.WriteString(key, value);
        w.WriteEndObject();
    });

    /// <summary>
    /// The array sits inside an object under "data", unlike the bare arrays of the theme feeds; no
    /// categories gives {"data":[]}.
    /// </summary>
    public static byte[] Categories(IEnumerable<string> categories) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("data");
        foreach (var id in categories)
        {
            w.WriteStartObject();
            w.WriteString("application_id", ApplicationId);
            w.WriteString("id", id);
            w.WriteString("category_name", CatalogueNames.CategoryLabel(id));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// Writes every theme it receives, so the caller does the paging.
    /// </summary>
    public static byte[] ThemePage(IEnumerable<CatalogueTheme> themes, CatalogueAddresses a) => Write(w =>
    {
        w.WriteStartArray();
        foreach (var t in themes)
        {
            w.WriteStartObject();
            w.WriteString("theme_id", t.Id);
            w.WriteString("theme_image", a.Thumbnail(t));
            // The folder ends in "/", so folder and file name joined give the full address, such
            // as previews/ and rose.bundle.
            w.WriteString("animation_preview_file", a.PreviewFolder);
            w.WriteString("animation_preview_file_name", a.PreviewFileName(t));
            w.WriteString("title", t.Entry.Title);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>
    /// A single theme is still wrapped in an array, of one element.
    /// </summary>
    public static byte[] ThemeDetail(CatalogueTheme t, CatalogueAddresses a) => Write(w =>
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        w.WriteStartArray();
        w.WriteStartObject();
        w.WriteString("theme_id", t.Id);
        w.WriteString("category_id", t.Category);
        w.WriteString("title", t.Entry.Title);
        w.WriteString("animation_file", a.ThemeBundle(t));
        // The bare id, without the extension the address carries: "rose" for bundles/rose.bundle.
        w.WriteString("animation_file_name", t.Id);
        w.WriteString("video_type", t.Entry.VideoType);
        w.WriteString("animation_sound_file", a.Song(t));
        w.WriteString("animation_sound_file_name", t.SongFileName);
        w.WriteString("number_of_image", t.Entry.NoOfImage.ToString(inv));
        w.WriteString("image_width", t.Entry.ImageWidth.ToString(inv));
        w.WriteString("image_height", t.Entry.ImageHight.ToString(inv));
        w.WriteEndObject();
        w.WriteEndArray();
    });
}
