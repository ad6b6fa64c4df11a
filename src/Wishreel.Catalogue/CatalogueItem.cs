using System.IO.Compression;
using System.IO.Hashing;

namespace Wishreel.Catalogue;

/// <summary>
/// One address of the catalogue: a feed made in memory (with its gzip form and a tag of its bytes)
/// or a file of the content folder, served as it is on disk.
/// </summary>
public sealed class CatalogueItem
{
    /// <summary>The address below the catalogue's root, e.g. "themes/birthday/1.json".</summary>
    public string Path { get; }
    public string ContentType { get; }
    /// <summary>The feed's bytes; null for a file.</summary>
    public byte[]? Body { get; }
    public byte[]? Gzipped { get; }
    /// <summary>The entity tag of the feed's bytes (quoted); files are tagged by size and time when served.</summary>
    public string? ETag { get; }
    /// <summary>The file served; null for a feed.</summary>
    public string? File { get; }

    public bool IsFeed => Body != null;

    CatalogueItem(string path, string contentType, byte[]? body, string? file)
    {
        Path = path;
        ContentType = contentType;
        Body = body;
        File = file;
        if (body == null) return;
        ETag = "\"" + Convert.ToHexStringLower(XxHash64.Hash(body)) + "\"";
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(body);
        Gzipped = packed.ToArray();
    }

    public static CatalogueItem Feed(string path, byte[] json) => new(path, "application/json; charset=utf-8", json, null);

    public static CatalogueItem OfFile(string path, string file) => new(path, ContentTypeOf(file), null, file);

    static string ContentTypeOf(string file) => System.IO.Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".ogg" => "audio/ogg",
        ".mp3" => "audio/mpeg",
        ".wav" => "audio/wav",
        ".flac" => "audio/flac",
        _ => "application/octet-stream",
    };
}
