using Wishreel.Engine;
using Wishreel.Host.Render;
using Wishreel.Player;

namespace Wishreel.Host.Export;

/// <summary>
/// The person's personalisation as a render job: the theme on screen and its kind, the photos in the
/// order they were arranged, the song and the edited texts, read from the App state, which is what the
/// recording scene itself reads them from.
/// </summary>
public static class ExportJob
{
    /// <summary>The job that makes the same video as the recording scene will; null (with why) when workers cannot make it.</summary>
    public static RenderJob? From(StackManager app, string output, Func<string, bool> knowsTheme, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(app.Theamname) || !knowsTheme(app.Theamname)) { why = $"the render does not know the theme \"{app.Theamname}\""; return null; }
        var photos = app.Card_splitPath?.Where(p => !string.IsNullOrEmpty(p)).ToList() ?? new List<string>();
        if (photos.Count == 0) { why = "the theme has no photo list"; return null; }
        // The workers hand the first photo over as the current one, as the photo picker does.
        if (app.UserImagePath != photos[0]) { why = "the current photo is not the first of the list"; return null; }
        if (photos.FirstOrDefault(p => !File.Exists(p)) is { } missing) { why = $"the photo '{missing}' is not a file"; return null; }
        var song = app.AudioPath ?? "";
        if (!WebAddress.IsHttp(song) && !File.Exists(song)) { why = $"the song '{song}' is not a file"; return null; }
        var job = new RenderJob(app.Theamname, photos, song, output) { VideoType = app.VideoType ?? "" };
        return Texts(app) is { } texts ? job with
        {
            Name = texts.messages.FirstOrDefault(),
            Messages = texts.messages.Skip(1).ToArray(),
            Date = texts.date,
            Month = texts.month,
        } : job;
    }

    /// <summary>The edited texts as the recording binds them; null when there is no record the recording could read.</summary>
    static TextData? Texts(StackManager app)
    {
        if (string.IsNullOrEmpty(app.EditedTextResponce)) return null;
        try { return TextDataReader.Read(app.EditedTextResponce, app.data ?? new TextData()); }
        catch (JsonReadException) { return null; }
    }
}
