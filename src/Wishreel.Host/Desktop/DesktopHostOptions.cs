namespace Wishreel.Host.Desktop;

/// <summary>What the desktop host needs to know beyond the player itself.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>The catalogue the player reads (the built-in one served on loopback), ending in "/"; null takes the configured one (<see cref="PlayerApp.CatalogueAddress"/>).</summary>
    public string? CatalogueAddress { get; init; }

    /// <summary>Where the themes' songs are downloaded to; null is the app's cache folder (songs/ in it).</summary>
    public string? SongCache { get; init; }

    /// <summary>The folder whose songs the music screen lists; null is the person's Music folder.</summary>
    public string? MusicFolder { get; init; }

    /// <summary>How long a catalogue may take to answer before it counts as unreachable.</summary>
    public TimeSpan CatalogueTimeout { get; init; } = CatalogueReachability.DefaultTimeout;
}
