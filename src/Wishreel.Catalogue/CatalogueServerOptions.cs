using System.Net;
using Wishreel.Engine;

namespace Wishreel.Catalogue;

/// <summary>How to run a catalogue server.</summary>
public sealed record CatalogueServerOptions
{
    /// <summary>The content folder (holding builtin/ and catalogue/).</summary>
    public required string ContentFolder { get; init; }
    /// <summary>Where requests are logged (the app's debug log when embedded).</summary>
    public required Logger Log { get; init; }
    /// <summary>The interface listened on; loopback unless a shared catalogue is meant.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;
    /// <summary>The port; 0 takes a free one.</summary>
    public int Port { get; init; }
    /// <summary>The address clients reach the catalogue at (behind a proxy, say); null is the listening address.</summary>
    public Uri? PublicAddress { get; init; }
}
