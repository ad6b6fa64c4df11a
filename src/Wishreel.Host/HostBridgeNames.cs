using System.Text.RegularExpressions;

namespace Wishreel.Host;

/// <summary>What a well-formed application identifier looks like: "app.wishreel", "org.example.greetings".</summary>
public static partial class HostBridgeNames
{
    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex AppIdPattern();

    public static bool IsValidAppId(string id) => id.Length <= 200 && AppIdPattern().IsMatch(id);
}
