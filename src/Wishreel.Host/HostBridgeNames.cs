using System.Text.RegularExpressions;

namespace Wishreel.Host;

/// <summary>What a well-formed application identifier looks like: "app.wishreel", "org.example.greetings".</summary>
public static partial class HostBridgeNames
{
    // \z, not $: "$" would let a final line break through.
    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*\z")]
    private static partial Regex AppIdPattern();

    public const int MaxAppIdLength = 200;

    public static bool IsValidAppId(string id) => id.Length <= MaxAppIdLength && AppIdPattern().IsMatch(id);

    /// <summary>
    /// A would-be identifier as a message shows it: quoted with its line breaks and control characters
    /// escaped, and cut short when long, so a runaway value cannot flood the log or the terminal.
    /// </summary>
    public static string Shown(string id)
    {
        const int shown = 60;
        return id.Length <= shown
            ? Wishreel.Engine.JsonText.Quote(id)
            : $"{Wishreel.Engine.JsonText.Quote(id[..shown])}… ({id.Length} characters)";
    }
}
