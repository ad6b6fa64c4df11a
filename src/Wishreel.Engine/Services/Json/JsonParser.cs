/*
 * Turns JSON text into a tree of JsonNode by recursive descent, in one pass. ParseDocument
 * requires a single value to fill the text; ParseValue picks a reader from the first character,
 * and ParseObject and ParseArray call back into it for what they contain. The readers share the
 * cursor pos: each is entered with it on the first character of its token and leaves it just past
 * the last. Error takes the reported place from pos, so the cursor must stand on the spot to blame
 * before Error is called.
 */
using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// A strict JSON parser (RFC 8259) that keeps numbers as the text they were written in, so a feed's
/// "1.50" reads back as "1.50". Input is untrusted: nesting is bounded and every error names the
/// line, column and offset where reading stopped.
/// </summary>
sealed class JsonParser(string text)
{
    /// <summary>
    /// Counts open objects and arrays together. The root value is read at depth 0 and a container
    /// at depth + 1, so 128 nested brackets pass and the 129th throws, which keeps the recursion
    /// from exhausting the stack.
    /// </summary>
    public const int MaxDepth = 128;
    /// <summary>
    /// Not reset by ParseDocument, so an instance serves for one parse.
    /// </summary>
    int pos;

    public JsonNode ParseDocument()
    {
        if (text.Length > 0 && text[0] == '\uFEFF') pos = 1; // a byte-order mark some servers send
        SkipSpace();
        if (pos >= text.Length) throw Error("the text is empty; a JSON value was expected");
        var root = ParseValue(JsonNode.RootPath, 0);
        SkipSpace();
        if (pos < text.Length) throw Error($"unexpected {Found()} after the end of the JSON value");
        return root;
    }

    JsonNode ParseValue(string path, int depth)
    {
        if (pos >= text.Length) throw Error("the text ended where a value was expected");
        var c = text[pos];
        switch (c)
        {
            case '{': return ParseObject(path, depth + 1);
            case '[': return ParseArray(path, depth + 1);
            case '"': return JsonNode.NewValue(JsonKind.String, path, ParseString());
            case 't': Literal("true"); return JsonNode.NewValue(JsonKind.Bool, path, "true");
            case 'f': Literal("false"); return JsonNode.NewValue(JsonKind.Bool, path, "false");
            case 'n': Literal("null"); return JsonNode.NewValue(JsonKind.Null, path, null);
            default:
                if (c == '-' || c is >= '0' and <= '9') return JsonNode.NewValue(JsonKind.Number, path, ParseNumber());
                throw Error($"unexpected {Found()}; a value was expected");
        }
    }

    JsonNode ParseObject(string path, int depth)
    {
        if (depth > MaxDepth) throw Error($"nesting is deeper than {MaxDepth} levels");
        var node = JsonNode.NewObject(path);
        pos++; // {
        SkipSpace();
        if (Peek() == '}') { pos++; return node; }
        while (true)
        {
            SkipSpace();
            if (Peek() != '"') throw Error($"unexpected {Found()}; a member name in double quotes was expected");
            var name = ParseString();
            SkipSpace();
            if (Peek() != ':') throw Error($"unexpected {Found()}; ':' was expected after member name \"{name}\"");
            pos++;
            SkipSpace();
            // The value is parsed before it is added, and its path is built from this object's
            // path, so a node deep in the tree can name its own place.
            node.AddMember(name, ParseValue(JsonNode.MemberPath(path, name), depth));
            SkipSpace();
            var next = Peek();
            // After a comma the loop demands another member name, so a trailing comma as in
            // {"a":1,} is an error at the closing brace.
            if (next == ',') { pos++; continue; }
            if (next == '}') { pos++; return node; }
            throw Error($"unexpected {Found()}; ',' or '}}' was expected after member \"{name}\"");
        }
    }

    JsonNode ParseArray(string path, int depth)
    {
        if (depth > MaxDepth) throw Error($"nesting is deeper than {MaxDepth} levels");
        var node = JsonNode.NewArray(path);
        pos++; // [
        SkipSpace();
        if (Peek() == ']') { pos++; return node; }
        while (true)
        {
            SkipSpace();
            // Count is read before the element is added, so it is the index of the new element: 0
            // for the first.
            node.AddElement(ParseValue(JsonNode.ElementPath(path, node.Count), depth));
            SkipSpace();
            var next = Peek();
            if (next == ',') { pos++; continue; }
            if (next == ']') { pos++; return node; }
            throw Error($"unexpected {Found()}; ',' or ']' was expected in an array");
        }
    }

    /// <summary>
    /// Returns the text between the quotes with escapes resolved. Member names come through here
    /// too, so an escaped name equals its plain spelling.
    /// </summary>
    string ParseString()
    {
        int start = pos;
        pos++; // opening quote
        var sb = new StringBuilder();
        while (true)
        {
            // Moves back to the opening quote, because the end of the text would not show which
            // string was left open.
            if (pos >= text.Length) { pos = start; throw Error("a string is not closed"); }
            var c = text[pos];
            if (c == '"') { pos++; return sb.ToString(); }
            if (c < 0x20) throw Error($"a control character (code {(int)c}) must be escaped inside a string");
            if (c != '\\') { sb.Append(c); pos++; continue; }
            pos++;
            if (pos >= text.Length) { pos = start; throw Error("a string is not closed"); }
            var e = text[pos];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    int code = 0;
                    for (int i = 1; i <= 4; i++)
                    {
                        int d = pos + i < text.Length ? HexValue(text[pos + i]) : -1;
                        if (d < 0) { pos += i; throw Error("\\u must be followed by four hexadecimal digits"); }
                        code = code * 16 + d;
                    }
                    sb.Append((char)code);
                    // Leaves pos on the last digit; the shared pos++ below then steps past it, as
                    // it does for one-letter escapes.
                    pos += 4;
                    break;
                default:
                    pos--; // point at the backslash that starts the bad escape
                    throw Error($"'\\{e}' is not a JSON escape");
            }
            pos++;
        }
    }

    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Only checks the grammar and returns the slice as written, without converting it. Size is
    /// therefore not judged here: 1e999 is accepted, and whoever converts the text must deal with
    /// the range.
    /// </summary>
    string ParseNumber()
    {
        int start = pos;
        if (Peek() == '-') pos++;
        if (Peek() == '0')
        {
            pos++;
            // Without this check "01" would end as the number 0 and be reported as stray text
            // after it; "0", "-0" and "0.5" pass.
            if (Peek() is >= '0' and <= '9') throw Error("a number may not start with 0 followed by more digits");
        }
        else if (!Digits()) throw Error("a digit was expected in a number");
        if (Peek() == '.')
        {
            pos++;
            if (!Digits()) throw Error("a digit was expected after the decimal point");
        }
        if (Peek() is 'e' or 'E')
        {
            pos++;
            if (Peek() is '+' or '-') pos++;
            if (!Digits()) throw Error("a digit was expected in the exponent");
        }
        return text[start..pos];
    }

    /// <summary>
    /// Moves past a run of digits, possibly empty, and tells whether there was at least one.
    /// </summary>
    bool Digits()
    {
        int start = pos;
        while (pos < text.Length && text[pos] is >= '0' and <= '9') pos++;
        return pos > start;
    }

    void Literal(string word)
    {
        // An ordinal comparison of just the word's length, which also copes with text that ends
        // too early. On a mismatch pos has not moved, so the error points at the word's first
        // letter. For "trueish" this succeeds and the caller then rejects the 'i'.
        if (string.CompareOrdinal(text, pos, word, 0, word.Length) != 0) throw Error($"unexpected {Found()}; a value was expected");
        pos += word.Length;
    }

    void SkipSpace()
    {
        while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r') pos++;
    }

    /// <summary>
    /// Gives '\0' at the end of the text, which matches none of the expected characters, so callers
    /// need no bounds check of their own. Found looks at pos itself to tell the end from a real
    /// '\0'.
    /// </summary>
    char Peek() => pos < text.Length ? text[pos] : '\0';

    string Found()
    {
        if (pos >= text.Length) return "end of text";
        var c = text[pos];
        return c < 0x20 ? $"character code {(int)c}" : $"'{c}'";
    }

    JsonReadException Error(string problem)
    {
        int line = 1, column = 1;
        for (int i = 0; i < pos && i < text.Length; i++)
        {
            if (text[i] == '\n') { line++; column = 1; }
            else column++;
        }
        return new JsonReadException(problem, line, column, pos);
    }
}
