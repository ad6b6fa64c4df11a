using System.Text;

namespace Wishreel.Fuzz;

/// <summary>
/// The one mutator every target uses: from a real input it makes a nearby one by a few random
/// edits (flip a bit, set a byte to an edge value, insert or delete or repeat a run, splice in
/// another seed, cut the end, insert a token the format cares about). Drawn from a seeded random
/// source, so a run makes the same inputs every time. For a text format most new bytes are
/// printable, so mutations get past the first check (UTF-8) to the parser's own rules.
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> tokens, bool textual = false)
{
    static readonly byte[] EdgeBytes = { 0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, (byte)'\n', (byte)'"', (byte)'\\', (byte)'`', (byte)'?', (byte)'~' };

    /// <summary>Most inputs an input's neighbour; now and then raw random bytes, so no format is assumed.</summary>
    public byte[] Next()
    {
        if (random.Next(20) == 0) return RandomBytes(random.Next(0, 256));
        if (textual && random.Next(4) == 0) return Lines();
        var input = new List<byte>(seeds[random.Next(seeds.Count)]);
        if (textual && random.Next(2) == 0)
        {
            // Half the texts keep their syntax and get only bad values: those reach the checks past the parser.
            for (int i = 1 + random.Next(4); i > 0; i--) SwapValue(input);
            return input.ToArray();
        }
        int edits = 1 + random.Next(random.Next(2) == 0 ? 3 : 12);
        for (int i = 0; i < edits; i++) Edit(input);
        return input.ToArray();
    }

    void Edit(List<byte> b)
    {
        int at = b.Count == 0 ? 0 : random.Next(b.Count);
        switch (random.Next(textual ? 12 : 9))
        {
            case >= 9: SwapValue(b); break;
            case 0 when b.Count > 0: b[at] ^= (byte)(1 << random.Next(8)); break;
            case 1 when b.Count > 0: b[at] = EdgeBytes[random.Next(EdgeBytes.Length)]; break;
            case 2 when b.Count > 0: b[at] = RandomBytes(1)[0]; break;
            case 3: b.InsertRange(at, RandomBytes(1 + random.Next(16))); break;
            case 4 when b.Count > 0: b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(64))); break;
            case 5 when b.Count > 0:
            {
                // Repeat a run: lengths, counts and nesting grow where a parser may not expect it.
                int len = Math.Min(b.Count - at, 1 + random.Next(32));
                var run = b.GetRange(at, len);
                int times = 1 + random.Next(random.Next(4) == 0 ? 64 : 4);
                for (int t = 0; t < times; t++) b.InsertRange(at, run);
                break;
            }
            case 6:
            {
                var other = seeds[random.Next(seeds.Count)];
                if (other.Length == 0) break;
                int from = random.Next(other.Length);
                b.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(128))).ToArray());
                break;
            }
            case 7 when b.Count > 0: b.RemoveRange(at, b.Count - at); break;
            case 8 when tokens.Count > 0: b.InsertRange(at, tokens[random.Next(tokens.Count)]); break;
            default: b.Insert(at, (byte)random.Next(256)); break;
        }
    }

    /// <summary>
    /// For texts of keys and values (YAML, JSON): the value after a random ':' becomes a token, so the
    /// text still reads and the value's own checks are what is tried.
    /// </summary>
    void SwapValue(List<byte> b)
    {
        // A key whose value is on the following lines (a block) is passed over: a value put there would
        // leave the block hanging. So is a ':' not followed by a space (in a URL, a time).
        for (int attempt = 0; attempt < 8 && b.Count > 0; attempt++)
        {
            int colon = b.IndexOf((byte)':', random.Next(b.Count));
            if (colon < 0 || colon + 1 >= b.Count || b[colon + 1] != ' ') continue;
            int start = colon + 1;
            while (start < b.Count && b[start] == ' ') start++;
            if (start >= b.Count || b[start] is (byte)'\n' or (byte)'\r' or (byte)'#') continue;
            int end = ValueEnd(b, start);
            b.RemoveRange(start, end - start);
            b.InsertRange(start, values[random.Next(values.Length)]);
            return;
        }
    }

    /// <summary>Where the value starting at <paramref name="start"/> ends: a bracketed one at its closing bracket, a plain one at ',', '}', ']' or the line's end.</summary>
    static int ValueEnd(List<byte> b, int start)
    {
        int depth = 0, i = start;
        for (; i < b.Count; i++)
        {
            byte c = b[i];
            if (c is (byte)'[' or (byte)'{') depth++;
            else if (c is (byte)']' or (byte)'}') { if (depth == 0) break; if (--depth == 0) return i + 1; }
            else if (depth == 0 && c is (byte)',' or (byte)'\n') break;
        }
        return i;
    }

    /// <summary>Values a swap puts in: the target's tokens that read as one value, and edge values of every kind.</summary>
    readonly byte[][] values = tokens.Where(IsOneValue).Concat(Tokens(
        "~", "null", "''", "\"\"", "[]", "{}", "[~]", "[1, 2]", "-1", "0", "1e39", "-1e39", "NaN", ".nan", ".inf", "-.inf", "2147483648",
        "-2147483649", "9999999999999", "0.0000001", "true", "yes", "\"#FF00FF\"", "\"\\u0000\"", "x", "\"../../x\"", "[[[[]]]]")).ToArray();

    static bool IsOneValue(byte[] token)
    {
        int square = 0, curly = 0, quotes = 0;
        foreach (var c in token)
        {
            if (c is (byte)'\n' or (byte)'&' or (byte)'*' or (byte)'#' or (byte)',') return false;
            if (c == '[') square++; else if (c == ']') square--;
            if (c == '{') curly++; else if (c == '}') curly--;
            if (c == '"') quotes++;
        }
        return token.Length > 0 && square == 0 && curly == 0 && quotes % 2 == 0 && token[0] != ' ' && token[^1] != ':';
    }

    byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        random.NextBytes(bytes);
        if (textual && random.Next(8) != 0)
            for (int i = 0; i < n; i++) bytes[i] = (byte)(0x20 + bytes[i] % 95);
        return bytes;
    }

    /// <summary>For texts: lines of several seeds shuffled together, so keys meet values they never had.</summary>
    byte[] Lines()
    {
        var lines = Enumerable.Range(0, 2).SelectMany(_ => System.Text.Encoding.UTF8.GetString(seeds[random.Next(seeds.Count)]).Split('\n')).ToArray();
        var picked = Enumerable.Range(0, Math.Max(1, lines.Length / 2)).Select(_ => lines[random.Next(lines.Length)]);
        return System.Text.Encoding.UTF8.GetBytes(string.Join('\n', picked));
    }

    /// <summary>Tokens written as texts (UTF-8).</summary>
    public static IReadOnlyList<byte[]> Tokens(params string[] texts) => texts.Select(Encoding.UTF8.GetBytes).ToArray();
}
