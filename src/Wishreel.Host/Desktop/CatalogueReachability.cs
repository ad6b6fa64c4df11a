using System.Net;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>
/// Whether the catalogue answers: a HEAD of its category feed (a GET when the server does not take
/// HEAD) with a short timeout, so a person waiting on a category button hears back in seconds, not
/// minutes. Runs off the frame thread.
/// </summary>
public sealed class CatalogueReachability(Func<string?> catalogueAddress, TimeSpan timeout)
{
    public const string CategoryFeed = "categories.json";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);

    static readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Read when asked: the built-in catalogue is served only once the player starts.</summary>
    public string? CatalogueAddress => catalogueAddress();

    /// <summary>Null when the catalogue answered with success; else why not, in words for a person.</summary>
    public async Task<string?> ProblemAsync()
    {
        var address = CatalogueAddress;
        if (address == null) return "no catalogue is configured";
        var feed = address + CategoryFeed;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, feed), HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            if (head.IsSuccessStatusCode) return null;
            if (head.StatusCode is not (HttpStatusCode.MethodNotAllowed or HttpStatusCode.NotImplemented)) return $"{feed} answered {(int)head.StatusCode} {head.ReasonPhrase}";
            using var get = await http.GetAsync(feed, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            return get.IsSuccessStatusCode ? null : $"{feed} answered {(int)get.StatusCode} {get.ReasonPhrase}";
        }
        catch (OperationCanceledException) { return $"{address} did not answer within {timeout.TotalSeconds:0.#} s"; }
        catch (HttpRequestException e) { return $"{address} cannot be reached: {e.Message}"; }
    }
}
