using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Starts reading a song from the location the host gave: a file path, or a "file://" address.
/// The clip fills on a worker as it decodes; a location that cannot be read gives a clip that has
/// failed at once, with the reason in <see cref="AudioClip.Error"/>.
/// </summary>
public static class SongReader
{
    public static AudioClip Start(string? location)
    {
        if (string.IsNullOrWhiteSpace(location)) return AudioClip.Failed("song", "no song location was given");
        var path = location;
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.Scheme != "file" && location.Contains("://"))
            return AudioClip.Failed(location, $"songs at {uri.Scheme} addresses cannot be read here");
        if (location.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            path = Uri.TryCreate(location, UriKind.Absolute, out var fileUri) ? fileUri.LocalPath : location["file://".Length..];
        return AudioClip.LoadFile(path);
    }
}
