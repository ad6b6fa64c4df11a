/*
 * Turns one line of script text into a typed step, or throws StdioProtocolException naming the
 * part at fault. Parse settles the line's top-level keys first, then hands the value of the single
 * step key to a helper that checks its kind, presence and range before the record is built. The
 * helpers test ValueKind before asking an element for its value, because System.Text.Json throws
 * InvalidOperationException on the wrong kind, and here that exception is read as half a surrogate
 * pair. No state is kept between lines. The checks cover form alone: whether a named object or
 * file exists is not looked at.
 */
using System.Globalization;
using System.Text.Json;

namespace Wishreel.Host.Stdio;

/// <summary>A script line that is not one well-formed step; the message says what was wrong.</summary>
public sealed class StdioProtocolException(string message) : Exception(message);

/// <summary>
/// Reads one line of a stdio-host script. Each line is one JSON object holding exactly one step
/// key ("until" may have "timeout" beside it). Anything else is refused with a message that names
/// the problem, so a script author sees at once which line is wrong.
/// </summary>
public static class StdioStepParser
{
    /// <summary>
    /// Applies when "until" has no "timeout" beside it.
    /// </summary>
    public const double DefaultUntilTimeoutSeconds = 30;
    /// <summary>Bounds that keep a typo (frames: 1e9) from running for hours.</summary>
    public const int MaxFrames = 1_000_000;
    /// <summary>
    /// 86,400 seconds, the ceiling for "seconds" and for "timeout" alike.
    /// </summary>
    public const double MaxSeconds = 24 * 3600;

    /// <summary>
    /// Matched with case, so "Frames" is unknown. Each name needs an arm in Parse's switch as well:
    /// a name added here alone ends as "unknown step", and one added to the switch alone is refused
    /// before the switch is reached.
    /// </summary>
    static readonly string[] StepKeys = { "send", "frames", "seconds", "until", "tap", "drag", "drop", "key", "type", "get", "children", "screenshot", "quit" };

    public static StdioStep Parse(string line)
    {
        JsonDocument doc;
        // An empty line ends up here too, since empty text is not valid JSON.
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e) { throw new StdioProtocolException($"not a JSON object: {e.Message}"); }
        // Elements read from the document are unusable once it is disposed, so each step must be
        // built inside this block and hold plain strings and numbers, not a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new StdioProtocolException("a step must be a JSON object");
            var keys = root.EnumerateObject().Select(p => KeyName(p, "a step")).ToList();
            // Keys deeper down are compared when a field is looked up: each must be whole characters too.
            foreach (var p in root.EnumerateObject()) CheckKeys(p.Value, $"\"{KeyName(p, "a step")}\"");
            var steps = keys.Where(k => StepKeys.Contains(k)).ToList();
            // "timeout" passes only beside "until": {"frames":5,"timeout":2} is refused as having
            // the unknown key 'timeout'. This test comes before the count of step keys, so a
            // misspelt step is reported by its name and not as a missing step.
            var unknown = keys.Where(k => !StepKeys.Contains(k) && !(k == "timeout" && steps.Contains("until"))).ToList();
            if (unknown.Count > 0) throw new StdioProtocolException($"unknown key '{unknown[0]}' (a step is one of: {string.Join(", ", StepKeys)})");
            if (steps.Count == 0) throw new StdioProtocolException($"no step key (a step is one of: {string.Join(", ", StepKeys)})");
            if (steps.Count > 1) throw new StdioProtocolException($"one step per line, but this line has {string.Join(" and ", steps)}");
            // A repeated step key has already failed the count above ("frames and frames"), so
            // what is left to catch here is a second "timeout", of which a lookup would silently
            // use just one.
            if (keys.Distinct().Count() != keys.Count) throw new StdioProtocolException("a key appears twice");

            var key = steps[0];
            var v = root.GetProperty(key);
            return key switch
            {
                "send" => new SendStep(Text(v, "object", key), Text(v, "method", key), Text(v, "text", key, allowEmpty: true)),
                "frames" => new FramesStep(Count(v, key)),
                "seconds" => new SecondsStep(Seconds(v, key, MaxSeconds)),
                "until" => ParseUntil(v, root),
                "tap" => new TapStep(Path(v, key)),
                "drag" => ParseDrag(v),
                "drop" => ParseDrop(v),
                "key" => ParseKey(v),
                "type" => new TypeStep(Text(v, key)),
                "get" => new GetStep(Text(v, "object", key), Text(v, "component", key), Text(v, "field", key)),
                "children" => new ChildrenStep(Path(v, key)),
                "screenshot" => new ScreenshotStep(ScreenshotFile(v)),
                "quit" => v.ValueKind == JsonValueKind.True ? new QuitStep() : throw new StdioProtocolException("\"quit\" must be true"),
                _ => throw new StdioProtocolException($"unknown step '{key}'"),
            };
        }
    }

    /// <summary>
    /// The condition is the one property inside v, while the timeout is read from root, because it
    /// stands beside "until" and not in it.
    /// </summary>
    static UntilStep ParseUntil(JsonElement v, JsonElement root)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new StdioProtocolException("\"until\" must be an object with one of log, call, exists, message");
        var props = v.EnumerateObject().ToList();
        if (props.Count != 1) throw new StdioProtocolException("\"until\" must hold exactly one of log, call, exists, message");
        var p = props[0];
        var name = KeyName(p, "\"until\"");
        var kind = name switch
        {
            "log" => UntilKind.Log,
            "call" => UntilKind.Call,
            "exists" => UntilKind.Exists,
            "message" => UntilKind.Message,
            _ => throw new StdioProtocolException($"\"until\" has unknown condition '{name}' (log, call, exists or message)"),
        };
        var where = $"\"until\".\"{name}\"";
        // A value of another kind becomes empty text, so a number, a null and "" share the one
        // refusal below.
        var value = p.Value.ValueKind == JsonValueKind.String ? String(p.Value, where) : "";
        if (value.Length == 0) throw new StdioProtocolException($"{where} must be a non-empty text");
        var timeout = DefaultUntilTimeoutSeconds;
        if (root.TryGetProperty("timeout", out var t)) timeout = Seconds(t, "timeout", MaxSeconds);
        // Seconds lets 0 through, which suits a "seconds" step, so a zero timeout has to be
        // refused separately.
        if (timeout <= 0) throw new StdioProtocolException("\"timeout\" must be more than 0 seconds");
        return new UntilStep(kind, value, timeout);
    }

    /// <summary>The most paths one drop may carry (a file manager's selection, not a whole disk).</summary>
    public const int MaxDroppedPaths = 1000;
    /// <summary>The farthest a drag may go, in canvas units along each axis.</summary>
    public const float MaxDragDistance = 10_000;

    /// <summary>
    /// One bad entry refuses the whole drop; no shortened list is passed on.
    /// </summary>
    static DropStep ParseDrop(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new StdioProtocolException("\"drop\" must be a list of paths");
        var paths = new List<string>();
        foreach (var e in v.EnumerateArray())
        {
            // Tested before adding, so 1,000 paths pass and the 1,001st is refused without reading
            // the rest.
            if (paths.Count == MaxDroppedPaths) throw new StdioProtocolException($"\"drop\" may hold at most {MaxDroppedPaths} paths");
            var path = e.ValueKind == JsonValueKind.String ? String(e, "\"drop\"") : "";
            if (path.Length == 0) throw new StdioProtocolException("\"drop\" must hold non-empty texts");
            paths.Add(path);
        }
        if (paths.Count == 0) throw new StdioProtocolException("\"drop\" must hold at least one path");
        return new DropStep(paths);
    }

    /// <summary>
    /// Gives a step with either To set and By zero, or To null and By set; a reader of the step can
    /// tell the two apart by whether To is null.
    /// </summary>
    static DragStep ParseDrag(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new StdioProtocolException("\"drag\" must be an object with path (or object) and to or by");
        // "object" is the older name of the starting path.
        var from = Text(v, v.TryGetProperty("object", out _) ? "object" : "path", "drag");
        bool hasTo = v.TryGetProperty("to", out var to), hasBy = v.TryGetProperty("by", out var by);
        // Equal flags mean both or neither was given, and both cases are refused.
        if (hasTo == hasBy) throw new StdioProtocolException("\"drag\" needs one of \"to\" (an object path) and \"by\" ([dx, dy])");
        if (hasTo) return new DragStep(from, Text(v, "to", "drag"), default);
        if (by.ValueKind != JsonValueKind.Array || by.GetArrayLength() != 2 || by.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            throw new StdioProtocolException("\"drag\".\"by\" must be two numbers, [dx, dy]");
        var d = by.EnumerateArray().Select(n => n.GetDouble()).ToArray();
        // The limit holds for each axis, not the length: [10000, -10000] passes although it spans
        // about 14,142 units. It is tested on the doubles, before they are narrowed to float.
        if (d.Any(x => double.IsNaN(x) || Math.Abs(x) > MaxDragDistance))
            throw new StdioProtocolException($"\"drag\".\"by\" must be within {MaxDragDistance.ToString(CultureInfo.InvariantCulture)} canvas units");
        return new DragStep(from, null, new System.Numerics.Vector2((float)d[0], (float)d[1]));
    }

    /// <summary>
    /// Splits at "+": the last part is the editing key and the parts before it are modifiers, in
    /// any order. "Ctrl+shift+left" gives Control and Shift combined with the key named left, and
    /// the step also keeps the text as it was written.
    /// </summary>
    static KeyStep ParseKey(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) throw new StdioProtocolException("\"key\" must be a text");
        var key = String(v, "\"key\"");
        // Matched exactly and before the split, so these two carry no editing key and no
        // modifiers.
        if (key is "back" or "quit") return new KeyStep(key);
        var parts = key.Split('+');
        var modifiers = Wishreel.Engine.KeyModifiers.None;
        foreach (var m in parts[..^1])
            modifiers |= m.ToLowerInvariant() switch
            {
                "shift" => Wishreel.Engine.KeyModifiers.Shift,
                "ctrl" => Wishreel.Engine.KeyModifiers.Control,
                _ => throw new StdioProtocolException($"unknown modifier '{m}' in key '{key}' (shift or ctrl)"),
            };
        // Enum.TryParse also accepts a number as an enum value, so "7" would pass as a key without
        // the digit test.
        if (!Enum.TryParse<Wishreel.Engine.Key>(parts[^1], ignoreCase: true, out var editing) || parts[^1].Any(char.IsDigit))
            throw new StdioProtocolException($"unknown key '{key}' (back, quit, or {KeyNames} after optional shift+ and ctrl+)");
        return new KeyStep(key, editing, modifiers);
    }

    /// <summary>
    /// Read from the enum, so the error message follows any change to the keys.
    /// </summary>
    static string KeyNames => string.Join(", ", Enum.GetNames<Wishreel.Engine.Key>().Select(n => n.ToLowerInvariant()));

    /// <summary>
    /// For a step whose value is itself the text, such as "type". Spaces count as text and are
    /// kept.
    /// </summary>
    static string Text(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.String) throw new StdioProtocolException($"\"{key}\" must be a text");
        var text = String(v, $"\"{key}\"");
        if (text.Length == 0) throw new StdioProtocolException($"\"{key}\" must be a non-empty text");
        return text;
    }

    /// <summary>
    /// The ending is compared without case, so "shot.PNG" passes, and the name is returned
    /// unchanged.
    /// </summary>
    static string ScreenshotFile(JsonElement v)
    {
        var file = Path(v, "screenshot");
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new StdioProtocolException($"\"screenshot\" must name a .png file, not '{file}'");
        return file;
    }

    /// <summary>
    /// Slashes are trimmed for the test alone: "/" and "//" are refused as empty, while "/Menu/" is
    /// returned with both slashes.
    /// </summary>
    static string Path(JsonElement v, string key)
    {
        var path = v.ValueKind == JsonValueKind.String ? String(v, $"\"{key}\"") : "";
        if (path.Trim('/').Length == 0) throw new StdioProtocolException($"\"{key}\" must be a non-empty text");
        return path;
    }

    /// <summary>
    /// For a text held in a property of the step's object. A missing property and one of the wrong
    /// kind get different messages; allowEmpty lets "send" carry an empty message text.
    /// </summary>
    static string Text(JsonElement obj, string name, string step, bool allowEmpty = false)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new StdioProtocolException($"\"{step}\" must be an object");
        if (!obj.TryGetProperty(name, out var v)) throw new StdioProtocolException($"\"{step}\" needs \"{name}\"");
        if (v.ValueKind != JsonValueKind.String) throw new StdioProtocolException($"\"{step}\".\"{name}\" must be a text");
        var s = String(v, $"\"{step}\".\"{name}\"");
        if (!allowEmpty && s.Length == 0) throw new StdioProtocolException($"\"{step}\".\"{name}\" must not be empty");
        return s;
    }

    /// <summary>
    /// A JSON text as a .NET string. JSON lets "\\ud800" stand alone, but half a surrogate pair is no
    /// character: the reader refuses to make a string of it, and the step is refused naming the field.
    /// </summary>
    static string String(JsonElement v, string where)
    {
        // Callers must have checked that v is a string: a JSON null would come back as null
        // despite the "!", and a number would be reported as a broken surrogate pair.
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw new StdioProtocolException(LoneSurrogate(where)); }
    }

    /// <summary>
    /// Walks the whole value and decodes each key on the way, for the exception KeyName may throw.
    /// JsonDocument's default limit of 64 levels bounds the recursion. Items of a list are reported
    /// under the list's own name, without an index.
    /// </summary>
    static void CheckKeys(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Object)
            foreach (var p in v.EnumerateObject()) CheckKeys(p.Value, $"{where}.\"{KeyName(p, where)}\"");
        else if (v.ValueKind == JsonValueKind.Array)
            foreach (var e in v.EnumerateArray()) CheckKeys(e, where);
    }

    /// <summary>
    /// Reading Name is what decodes the escapes, so a broken key shows itself here; the message can
    /// name only the place that holds it.
    /// </summary>
    static string KeyName(JsonProperty p, string where)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { throw new StdioProtocolException(LoneSurrogate($"a key of {where}")); }
    }

    static string LoneSurrogate(string where) =>
        $"{where} holds half of a surrogate pair (an escape from \\ud800 to \\udfff without its other half); texts must be whole characters";

    /// <summary>
    /// TryGetInt64 takes plain whole numbers, so 1.5 and 1e3 are both refused. Zero is allowed, and
    /// the upper bound keeps the cast to int from overflowing.
    /// </summary>
    static int Count(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < 0 || n > MaxFrames)
            throw new StdioProtocolException($"\"{key}\" must be a whole number from 0 to {MaxFrames.ToString(CultureInfo.InvariantCulture)}");
        return (int)n;
    }

    /// <summary>
    /// Both ends are included. A number too large for a double, such as 1e999, is refused as well,
    /// whether the read fails or gives infinity.
    /// </summary>
    static double Seconds(JsonElement v, string key, double max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var s) || double.IsNaN(s) || s < 0 || s > max)
            throw new StdioProtocolException($"\"{key}\" must be a number of seconds from 0 to {max.ToString(CultureInfo.InvariantCulture)}");
        return s;
    }
}
