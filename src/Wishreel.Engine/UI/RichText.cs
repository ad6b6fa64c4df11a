namespace Wishreel.Engine;

/// <summary>A piece of text in one colour (null: the text component's own colour).</summary>
public readonly record struct TextSpan(string Text, Color? Color);

/// <summary>
/// Reads rich-text colour tags: <c>&lt;color=#ff0000&gt;</c>, <c>&lt;color="#FFFFFF7F"&gt;</c>, named colours
/// (<c>&lt;color=red&gt;</c>) and <c>&lt;/color&gt;</c>, nested. Style tags (b, i, size) are accepted and
/// ignored; anything else that looks like a tag is kept as text, so a stray "&lt;" never eats a message.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 0.92f, 0.016f), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["orange"] = new(1, 0.65f, 0),
        ["purple"] = new(0.5f, 0, 0.5f), ["lime"] = Color.Green, ["clear"] = Color.Clear,
    };

    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        var colours = new Stack<Color>();
        var current = new System.Text.StringBuilder();
        int i = 0;
        void Flush()
        {
            if (current.Length == 0) return;
            spans.Add(new TextSpan(current.ToString(), colours.Count > 0 ? colours.Peek() : null));
            current.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (TryColourTag(tag, out var colour))
                    {
                        Flush(); colours.Push(colour); i = close + 1; continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(); if (colours.Count > 0) colours.Pop(); i = close + 1; continue;
                    }
                    if (IsStyleTag(tag)) { i = close + 1; continue; }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without any recognised tag.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(s => s.Text));

    static bool TryColourTag(string tag, out Color colour)
    {
        colour = default;
        if (!tag.StartsWith("color", StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[5..].TrimStart();
        if (!rest.StartsWith('=')) return false;
        var value = rest[1..].Trim().Trim('"', '\'');
        if (named.TryGetValue(value, out colour)) return true;
        return value.StartsWith('#') && Color.TryParseHex(value, out colour);
    }

    static bool IsStyleTag(string tag)
    {
        var t = tag.TrimStart('/').ToLowerInvariant();
        return t is "b" or "i" or "u" or "size" || t.StartsWith("size=");
    }
}
