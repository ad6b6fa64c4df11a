/*
 * Writes any object as exactly one JSON value into a writer the caller owns; StdioOutput uses it
 * for field values and call arguments. Write tries the kinds with a fixed form first, then
 * dictionaries, other sequences and finally public fields, calling itself with depth + 1 for what
 * these hold. The order of the tests matters, since a value may fit several of them.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Wishreel.Engine;

namespace Wishreel.Host.Stdio;

/// <summary>
/// Writes a component field's value as JSON for the "get" step: texts, numbers and flags as
/// themselves; scene objects and components by their object's name; assets by their name;
/// colours as "#RRGGBBAA"; vectors as arrays; collections as arrays (a stack from its top);
/// plain records as objects of their public fields. Depth is bounded so cycles cannot hang it.
/// </summary>
public static class StdioValueWriter
{
    /// <summary>
    /// Containers open at depths 0 to 5. A list that holds itself gives six nested arrays, and then
    /// its ToString text.
    /// </summary>
    const int MaxDepth = 6;
    /// <summary>
    /// Counted for each sequence separately, not over the whole value.
    /// </summary>
    const int MaxItems = 10_000;

    public static void Write(Utf8JsonWriter w, object? value, int depth = 0)
    {
        // These forms come before the depth test, so they look the same at any depth. Strings must
        // be caught here, or they would be written as arrays of characters.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(WholeCharacters.Of(s)); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: WriteNumber(w, f); return;
            case double d: WriteNumber(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case int or long or short or byte or sbyte or uint or ushort or ulong:
                // Decimal holds the full range of these types, ulong's included, so one call
                // writes them all without rounding.
                w.WriteNumberValue(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case char c: w.WriteStringValue(WholeCharacters.Of(c.ToString())); return;
            case SceneObject o: w.WriteStringValue(WholeCharacters.Of(o.Name)); return;
            // A component without a scene object is written as JSON null.
            case Component c: w.WriteStringValue(c.SceneObject is { } owner ? WholeCharacters.Of(owner.Name) : null); return;
            case RectTransform rt: w.WriteStringValue(WholeCharacters.Of(rt.Owner.Name)); return;
            case Color col: w.WriteStringValue(col.ToHex()); return;
            case Vector2 v2: w.WriteStartArray(); WriteNumber(w, v2.X); WriteNumber(w, v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: w.WriteStartArray(); WriteNumber(w, v3.X); WriteNumber(w, v3.Y); WriteNumber(w, v3.Z); w.WriteEndArray(); return;
            case IAsset a: w.WriteStringValue(WholeCharacters.Of(AssetName(a))); return;
            case Delegate: w.WriteStringValue("<action>"); return;
        }
        if (depth >= MaxDepth) { w.WriteStringValue(WholeCharacters.Of(value.ToString() ?? "")); return; }
        // Must come before the sequence test: a dictionary is enumerable too and would become an
        // array of entries.
        if (value is IDictionary dict)
        {
            w.WriteStartObject();
            foreach (DictionaryEntry e in dict)
            {
                w.WritePropertyName(WholeCharacters.Of(Convert.ToString(e.Key, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
                Write(w, e.Value, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (value is IEnumerable items)
        {
            w.WriteStartArray();
            int n = 0;
            foreach (var item in items)
            {
                // The array ends after 10,000 items with no sign that more followed; this also
                // ends an endless sequence.
                if (n++ >= MaxItems) break;
                Write(w, item, depth + 1);
            }
            w.WriteEndArray();
            return;
        }
        var t = value.GetType();
        // Platform types are written as their text, not by their fields: a TimeSpan of one minute
        // gives "00:01:00".
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) { w.WriteStringValue(WholeCharacters.Of(value.ToString() ?? "")); return; }
        w.WriteStartObject();
        // Properties are not written, so a type without public fields gives {}.
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            w.WritePropertyName(f.Name);
            Write(w, f.GetValue(value), depth + 1);
        }
        w.WriteEndObject();
    }

    static void WriteNumber(Utf8JsonWriter w, double d)
    {
        // JSON has no NaN or infinity and the writer throws on them, so they go out as texts.
        // Floats arrive widened: 0.1f is written as 0.10000000149011612.
        if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Looks by reflection for a public Name property, then a Name field. A value that is empty or
    /// not a string falls through to the next, and last to the type's name, so the result is not
    /// empty.
    /// </summary>
    static string AssetName(IAsset a)
    {
        var p = a.GetType().GetProperty("Name") ?? null;
        if (p?.GetValue(a) is string s && s.Length > 0) return s;
        var f = a.GetType().GetField("Name");
        if (f?.GetValue(a) is string s2 && s2.Length > 0) return s2;
        return a.GetType().Name;
    }
}
