namespace Wishreel.Engine;

/// <summary>
/// A font named by its face: "sans" (clean), "script" (decorative), "serif", "mono", or a font file path.
/// The backend resolves it through a fallback chain; a face it cannot find falls back to the sans face.
/// </summary>
public sealed class FontRef : IAsset, IEquatable<FontRef>
{
    /// <summary>The faces every installation can draw (through the backend's fallback chain).</summary>
    public static readonly IReadOnlyList<string> KnownFaces = new[] { "sans", "sans-bold", "script", "script-bold", "serif", "serif-bold", "mono" };

    public string Face { get; }
    /// <summary>The font file's bytes for fonts shipped with content (null for installed faces).</summary>
    public byte[]? FileBytes { get; }

    FontRef(string face, byte[]? bytes = null) { Face = face; FileBytes = bytes; }

    public static bool IsKnownFace(string face) => KnownFaces.Contains(face.Trim(), StringComparer.OrdinalIgnoreCase);

    /// <summary>A font from a file's bytes (a TTF or OTF shipped with content), named by where it came from.</summary>
    public static FontRef FromFile(string name, byte[] bytes)
    {
        lock (known)
        {
            if (known.TryGetValue(name, out var f) && f.FileBytes != null) return f;
            known[name] = f = new FontRef(name, bytes);
            return f;
        }
    }

    static readonly Dictionary<string, FontRef> known = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The shared reference for a face name (case-insensitive).</summary>
    public static FontRef Named(string face)
    {
        if (string.IsNullOrWhiteSpace(face)) face = "sans";
        lock (known)
        {
            if (!known.TryGetValue(face, out var f)) known[face] = f = new FontRef(face.Trim());
            return f;
        }
    }

    public static FontRef Sans => Named("sans");
    public static FontRef Script => Named("script");
    public static FontRef Serif => Named("serif");

    public bool Equals(FontRef? other) => other != null && string.Equals(Face, other.Face, StringComparison.OrdinalIgnoreCase);
    public override bool Equals(object? obj) => Equals(obj as FontRef);
    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Face);
    public override string ToString() => $"Font '{Face}'";
}
