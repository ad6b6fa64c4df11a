using System.Globalization;
using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// Stored settings: a small key/value store of texts, whole numbers and numbers, kept in one JSON
/// file ("settings.json" in the user's config folder unless another folder is given). Changes are
/// held in memory until <see cref="Save"/>, which writes a temporary file and moves it into place,
/// so a crash never leaves half a file. An unreadable file is reported in the log, kept aside as
/// "settings.json.corrupt", and treated as empty. A stored value the store cannot take (a list, a
/// number beyond any it can hold, text in bytes that are not UTF-8) is dropped with a warning, so
/// whoever reads that setting gets its fallback. Thread-safe.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>The largest settings file read; the app's own settings take a few hundred bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    readonly object gate = new();
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly Logger? log;
    bool dirty;

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    public SettingsStore(string? folder = null, Logger? log = null)
    {
        Folder = folder ?? UserFolders.Config();
        this.log = log;
        Load();
    }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public IReadOnlyList<string> Keys { get { lock (gate) return values.Keys.ToArray(); } }

    /// <summary>The text stored under the key; <paramref name="fallback"/> when there is none or it is not a text.</summary>
    public string GetString(string key, string fallback = "") { lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : fallback; }

    public int GetInt(string key, int fallback = 0) { lock (gate) return values.TryGetValue(key, out var v) && v is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : fallback; }

    /// <summary>The number stored under the key (a stored whole number counts too).</summary>
    public float GetFloat(string key, float fallback = 0f)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v)) return fallback;
            return v switch { double d => (float)d, long l => l, _ => fallback };
        }
    }

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));
    public void SetInt(string key, int value) => Set(key, (long)value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"setting '{key}' must be a finite number");
        Set(key, (double)value);
    }

    void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    public void DeleteKey(string key) { lock (gate) dirty |= values.Remove(key); }

    public void DeleteAll() { lock (gate) { dirty |= values.Count > 0; values.Clear(); } }

    /// <summary>Writes the settings if anything changed since the last load or save.</summary>
    public void Save()
    {
        string text;
        lock (gate)
        {
            if (!dirty) return;
            text = Serialise();
            dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            var temp = Path.Combine(Folder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            try
            {
                using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                {
                    f.Write(Encoding.UTF8.GetBytes(text));
                    f.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            finally { if (File.Exists(temp)) File.Delete(temp); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) dirty = true; // still unsaved; a later save tries again
            Report(LogLevel.Error, $"Stored settings could not be saved to '{FilePath}': {e.Message}");
        }
    }

    string Serialise()
    {
        var w = new StringBuilder("{\n");
        bool first = true;
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (!first) w.Append(",\n");
            first = false;
            w.Append("  ");
            JsonText.AppendString(w, key);
            w.Append(": ");
            switch (value)
            {
                case string s: JsonText.AppendString(w, s); break;
                case long l: w.Append(l.ToString(CultureInfo.InvariantCulture)); break;
                case double d:
                    // Written with a decimal point, so it reads back as a number and not a whole number.
                    var text = JsonText.Number(d);
                    w.Append(text.IndexOfAny(new[] { '.', 'E', 'e' }) < 0 ? text + ".0" : text);
                    break;
            }
        }
        return w.Append("\n}\n").ToString();
    }

    void Load()
    {
        string text;
        bool badBytes;
        try
        {
            if (!File.Exists(FilePath) && !Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget == null) return;
            // Only a regular file of bounded size: a pipe or device here would stop the app from starting.
            text = ReadText(ContentFile.ReadAllBytes(FilePath, MaxFileBytes), out badBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"Stored settings in '{FilePath}' cannot be read ({e.Message}); starting with none");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text);
            if (!root.IsObject) throw new JsonReadException($"the file holds {root.Article()}, not an object");
            foreach (var (key, node) in root.Members)
            {
                object? value = node.Kind switch
                {
                    JsonKind.String => node.Text,
                    JsonKind.Number when long.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) => l,
                    JsonKind.Number => node.AsDouble,
                    _ => null,
                };
                // A bad stored value is passed over, so that whoever reads the setting gets its fallback.
                if (value == null) Report(LogLevel.Warning, $"Stored setting '{key}' in '{FilePath}' is {node.Article()}; it was dropped");
                else if (value is double d && !double.IsFinite(d))
                    Report(LogLevel.Warning, $"Stored setting '{key}' in '{FilePath}' is a number too large to hold ({(node.Text.Length <= 40 ? node.Text : node.Text[..40] + "…")}); it was dropped");
                else if (badBytes && (key.Contains(Replacement) || value is string s && s.Contains(Replacement)))
                    Report(LogLevel.Warning, $"Stored setting '{key}' in '{FilePath}' holds bytes that are not UTF-8 text; it was dropped");
                else values[key] = value;
            }
            if (badBytes)
                Report(LogLevel.Warning, $"Stored settings in '{FilePath}' are not all UTF-8 text; the file as it was is kept as '{KeepAside()}'");
        }
        catch (JsonReadException e)
        {
            values.Clear();
            Report(LogLevel.Error, $"Stored settings in '{FilePath}' are unreadable ({e.Message}); starting with none, the old file is kept as '{KeepAside()}'");
        }
    }

    const char Replacement = '\uFFFD';

    /// <summary>
    /// The file's text. Bytes that are not UTF-8 become U+FFFD and <paramref name="badBytes"/> is set,
    /// so the values they fell in are known and not taken for what was stored. A byte order mark is
    /// honoured, as it always was.
    /// </summary>
    static string ReadText(byte[] bytes, out bool badBytes)
    {
        badBytes = false;
        try { return Decode(bytes, new UTF8Encoding(false, throwOnInvalidBytes: true)); }
        catch (DecoderFallbackException) { badBytes = true; }
        return Decode(bytes, new UTF8Encoding(false));
    }

    static string Decode(byte[] bytes, Encoding encoding)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Copies the file as it is to "settings.json.corrupt" (kept until the next such copy); returns where, for the log.</summary>
    string KeepAside()
    {
        var aside = FilePath + ".corrupt";
        try { File.Copy(FilePath, aside, overwrite: true); }
        catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { aside = "(could not be kept aside)"; }
        return aside;
    }

    void Report(LogLevel level, string text) => (log ?? World.Current?.Log ?? Debug.ProcessLog).Write(level, text);
}
