using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Reads an edited text record that comes back from the host's text editor. The editor is outside
/// the player, so its answer is checked: it must be one JSON object; "date" and "month" must be
/// texts (numbers are taken as written) and "messages" an array of texts. A key that is missing or
/// null keeps the value of <c>fallback</c>; a key of the wrong kind is an error.
/// </summary>
public static class TextDataReader
{
    public static TextData Read(string json, TextData fallback)
    {
        var root = JsonNode.Parse(json);
        if (!root.IsObject) throw new JsonReadException($"the text record must be a JSON object, not {root.Kind}");
        return new TextData
        {
            date = Scalar(root, "date") ?? fallback.date,
            month = Scalar(root, "month") ?? fallback.month,
            messages = Messages(root) ?? fallback.messages,
        };
    }

    static string? Scalar(JsonNode root, string key)
    {
        var node = root.Get(key);
        if (node == null || node.IsNull) return null;
        if (node.Kind is JsonKind.String or JsonKind.Number) return node.Text;
        throw new JsonReadException($"\"{key}\" must be a text, not {node.Kind}");
    }

    static string[]? Messages(JsonNode root)
    {
        var node = root.Get("messages");
        if (node == null || node.IsNull) return null;
        if (!node.IsArray) throw new JsonReadException($"\"messages\" must be an array, not {node.Kind}");
        return node.Elements.Select((e, i) => e.Kind is JsonKind.String or JsonKind.Number
            ? e.Text
            : throw new JsonReadException($"messages[{i}] must be a text, not {e.Kind}")).ToArray();
    }
}
