namespace Wishreel.Engine;

/// <summary>
/// Settings handed out by a server rather than stored on the device: a flat JSON object of texts
/// (numbers and flags kept in their written form). Until they have arrived every key reads as its
/// fallback, so a reader never waits for them. The composition root installs one per world and
/// fills it (<see cref="Fetch"/> from an address, or <see cref="Apply"/> with values it already has).
/// </summary>
public sealed class RemoteSettings
{
    readonly object gate = new();
    Dictionary<string, string> values = new();

    /// <summary>Whether values have arrived.</summary>
    public bool HasData { get { lock (gate) return values.Count > 0; } }

    /// <summary>Why the last fetch failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The running world's remote settings (an empty set when none was installed).</summary>
    public static RemoteSettings Current => World.RequireCurrent().GetOrAddService(() => new RemoteSettings());

    public static RemoteSettings Install(World world, RemoteSettings settings)
    {
        world.SetService(settings);
        return settings;
    }

    public string GetString(string key, string fallback) { lock (gate) return values.TryGetValue(key, out var v) ? v : fallback; }

    /// <summary>Replaces every value by these.</summary>
    public void Apply(IReadOnlyDictionary<string, string> settings)
    {
        lock (gate) values = new Dictionary<string, string>(settings);
        LastError = null;
    }

    /// <summary>Reads the values from a JSON object; anything else is an error that changes nothing.</summary>
    public void ApplyJson(string json)
    {
        var root = JsonNode.Parse(json);
        if (!root.IsObject) throw new JsonReadException("remote settings must be a JSON object of texts");
        var read = new Dictionary<string, string>();
        foreach (var (key, value) in root.Members)
            if (!value.IsNull && !value.IsObject && !value.IsArray) read[key] = value.Text;
        Apply(read);
    }

    /// <summary>
    /// Fetches the settings from <paramref name="address"/> in the background; the values change when
    /// the answer is there. A failure keeps what was there and is logged (the fallbacks then apply).
    /// </summary>
    public WebRequest Fetch(string address, float timeoutSeconds = 10)
    {
        var request = WebRequest.GetText(address, timeoutSeconds);
        request.Completed += _ =>
        {
            if (request.Error != null) { Fail($"the remote settings could not be fetched from {address}: {request.Error}"); return; }
            try { ApplyJson(request.Text!); }
            catch (JsonReadException e) { Fail($"the remote settings at {address} are not a JSON object of texts: {e.Message}"); }
        };
        return request;
    }

    void Fail(string why)
    {
        LastError = why;
        Debug.LogWarning(why);
    }
}
