using System.Text;

namespace Wishreel.Host.Stdio;

/// <summary>
/// Texts the stdio host writes come from anywhere (file names, stored settings, a theme's texts), and
/// a .NET string may hold half of a surrogate pair, which a JSON writer refuses to encode. Such halves
/// are written as U+FFFD, so one odd text can never stop the output.
/// </summary>
static class WholeCharacters
{
    public static string Of(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return Replace(text);
        }
        return text;
    }

    static string Replace(string text)
    {
        var b = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { b.Append(c).Append(text[++i]); continue; }
            b.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return b.ToString();
    }
}
