using System.Globalization;
using System.Text;

namespace Wishreel.Engine;

/// <summary>Writing JSON tokens: strings escaped so that any text survives the trip, numbers in invariant form.</summary>
public static class JsonText
{
    public static string Quote(string text)
    {
        var w = new StringBuilder(text.Length + 2);
        AppendString(w, text);
        return w.ToString();
    }

    public static void AppendString(StringBuilder w, string text)
    {
        w.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': w.Append("\\\""); break;
                case '\\': w.Append("\\\\"); break;
                case '\n': w.Append("\\n"); break;
                case '\r': w.Append("\\r"); break;
                case '\t': w.Append("\\t"); break;
                case '\b': w.Append("\\b"); break;
                case '\f': w.Append("\\f"); break;
                default:
                    // Control characters, and the line separators that break JavaScript readers, are escaped.
                    if (c < 0x20 || c == '\u2028' || c == '\u2029') w.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else w.Append(c);
                    break;
            }
        }
        w.Append('"');
    }

    /// <summary>A finite number in the shortest form that reads back to the same value.</summary>
    public static string Number(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException($"{value} cannot be written as a JSON number");
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    public static string Number(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"{value} cannot be written as a JSON number");
        return value.ToString("R", CultureInfo.InvariantCulture);
    }
}
