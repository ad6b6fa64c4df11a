namespace Wishreel.Engine;

/// <summary>
/// A font named by its face: "sans" (clean), "script" (decorative), "serif", "mono", or a font file path.
/// The backend resolves it through a fallback chain; a face it cannot find falls back to the sans face.
/// </summary>
public sealed class FontRef : IAsset, IEquatable<FontRef>
{
    public string Face { get; }
    FontRef(string face) => Face = face;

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
