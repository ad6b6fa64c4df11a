using Wishreel.Engine;

namespace Wishreel.Host;

/// <summary>
/// The catalogue address the player reads its remote settings from (the catalogue's root, where
/// settings.json lives): the <c>--catalogue</c> option, else the environment variable, else the stored
/// setting, else none — and then the app serves its own built-in catalogue on loopback.
/// </summary>
public static class CatalogueSetting
{
    public const string Setting = "Catalogue";
    public const string Variable = "WISHREEL_CATALOGUE";

    /// <summary>
    /// The configured address with a trailing "/", or null when none is. As with the application
    /// identifier, a bad option or variable stops the start with the reason; a bad stored value is
    /// passed over with a warning.
    /// </summary>
    public static string? Resolve(string? option, SettingsStore settings, Logger log)
    {
        if (Given(option, "--catalogue") is { } fromOption) return fromOption;
        if (Given(Environment.GetEnvironmentVariable(Variable), $"the environment variable {Variable}") is { } fromVariable) return fromVariable;
        if (!settings.HasKey(Setting)) return null;
        string? stored = settings.GetString(Setting, fallback: null!);
        if (stored != null && string.IsNullOrWhiteSpace(stored)) return null;
        if (stored != null && Parse(stored) is { } address) return address;
        log.Write(LogLevel.Warning, $"Stored setting '{Setting}' in '{settings.FilePath}' is not an http:// or https:// address; it is passed over and the built-in catalogue is used");
        return null;
    }

    static string? Given(string? text, string source)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return Parse(text) ?? throw new ArgumentException($"{HostBridgeNames.Shown(text)} ({source}) is not a catalogue address: give an http:// or https:// address without a query, such as http://127.0.0.1:8080/");
    }

    static string? Parse(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.Host.Length == 0) return null;
        var s = uri.AbsoluteUri;
        return s.EndsWith('/') ? s : s + "/";
    }
}
