namespace Wishreel.Player;

/// <summary>
/// The editable texts of a theme, exchanged with the host as JSON:
/// {"date":"..","month":"..","messages":[..]} in this order, without spaces.
/// </summary>
[Serializable]
public sealed class TextData
{
    public string date = "";
    public string month = "";
    public string[] messages = Array.Empty<string>();
}
