using System.IO.Compression;
using System.IO.Hashing;

namespace Wishreel.Engine;

/// <summary>
/// Reads a bundle archive (a zip) into memory, checking everything before anything is kept or written:
/// that it is a zip, its size, its entry count, every entry's name (<see cref="BundleEntryName"/>) and
/// size (the sizes an entry declares and the bytes it really inflates to, and how many times its stored
/// size that is), its checksum, and that it has a manifest.
/// </summary>
public static class BundleArchive
{
    /// <summary>The checked entries by name (folders left out). Throws <see cref="BundleException"/>.</summary>
    public static Dictionary<string, byte[]> ReadAll(Stream archive, string bundleName, BundleLimits limits)
    {
        if (archive.CanSeek && archive.Length > limits.MaxArchiveBytes)
            throw new BundleException($"{bundleName} is too large: {archive.Length} bytes, the limit is {limits.MaxArchiveBytes}");
        Span<byte> magic = stackalloc byte[4];
        int got = archive.CanSeek ? archive.ReadAtLeast(magic, 4, throwOnEndOfStream: false) : 4;
        if (archive.CanSeek)
        {
            if (got < 4 || magic[0] != 'P' || magic[1] != 'K' || !(magic[2] == 3 && magic[3] == 4 || magic[2] == 5 && magic[3] == 6))
                throw new BundleException($"{bundleName} is not a content bundle: it is not a zip archive");
            archive.Position = 0;
        }

        ZipArchive zip;
        // The entry list is read on first use, and a damaged one fails there: read it here, inside the check.
        try { zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true); _ = zip.Entries.Count; }
        catch (InvalidDataException e) { throw new BundleException($"{bundleName} is not a content bundle: it is not a readable zip archive ({e.Message})", e); }
        using (zip)
        {
            if (zip.Entries.Count > limits.MaxEntries)
                throw new BundleException($"{bundleName} has {zip.Entries.Count} entries, the limit is {limits.MaxEntries}");
            long declared = 0, stored = 0;
            foreach (var e in zip.Entries)
            {
                if (BundleEntryName.Check(e.FullName) is { } why) throw new BundleException($"{bundleName}: the entry '{e.FullName}' {why}; nothing was extracted");
                if (e.Length > limits.MaxEntryBytes) throw new BundleException($"{bundleName}: the entry '{e.FullName}' is {e.Length} bytes, the limit is {limits.MaxEntryBytes}");
                if (e.FullName == BundleManifest.FileName && e.Length > limits.MaxManifestBytes)
                    throw new BundleException($"{bundleName}: {BundleManifest.FileName} is {ContentFile.Bytes(e.Length)}, a manifest may have {ContentFile.Bytes(limits.MaxManifestBytes)}");
                if (InflatesTooMuch(e.Length, e.CompressedLength, limits))
                    throw new BundleException($"{bundleName}: the entry '{e.FullName}' inflates from {e.CompressedLength} to {e.Length} bytes, more than {limits.MaxCompressionRatio} times; it looks made to fill memory (a zip bomb)");
                declared += e.Length;
                stored += e.CompressedLength;
            }
            if (declared > limits.MaxTotalBytes) throw new BundleException($"{bundleName} unpacks to {declared} bytes, the limit is {limits.MaxTotalBytes}");
            if (InflatesTooMuch(declared, stored, limits))
                throw new BundleException($"{bundleName} inflates from {stored} to {declared} bytes, more than {limits.MaxCompressionRatio} times; it looks made to fill memory (a zip bomb)");

            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                if (entries.ContainsKey(e.FullName)) throw new BundleException($"{bundleName}: the entry '{e.FullName}' appears twice");
                var bytes = ReadEntry(e, bundleName, limits);
                total += bytes.Length;
                if (total > limits.MaxTotalBytes) throw new BundleException($"{bundleName} unpacks to more than {limits.MaxTotalBytes} bytes");
                entries[e.FullName] = bytes;
            }
            if (!entries.ContainsKey(BundleManifest.FileName)) throw new BundleException($"{bundleName} is not a content bundle: it has no {BundleManifest.FileName}");
            return entries;
        }
    }

    static bool InflatesTooMuch(long inflated, long stored, BundleLimits limits) =>
        inflated > limits.RatioFreeBytes && inflated > Math.Max(stored, 1) * limits.MaxCompressionRatio;

    static byte[] ReadEntry(ZipArchiveEntry entry, string bundleName, BundleLimits limits)
    {
        // The declared length is checked against what really comes out, so a lying header cannot inflate past the limits.
        long cap = Math.Min(entry.Length, limits.MaxEntryBytes);
        var buffer = new MemoryStream((int)Math.Min(cap, 1 << 20));
        try
        {
            using var s = entry.Open();
            var chunk = new byte[81920];
            while (true)
            {
                int n = s.Read(chunk, 0, chunk.Length);
                if (n == 0) break;
                if (buffer.Length + n > cap) throw new BundleException($"{bundleName}: the entry '{entry.FullName}' holds more than the {entry.Length} bytes it declares");
                buffer.Write(chunk, 0, n);
            }
        }
        catch (InvalidDataException e) { throw new BundleException($"{bundleName}: the entry '{entry.FullName}' is damaged ({e.Message})", e); }
        var bytes = buffer.ToArray();
        // The checksum the archive gives for the entry must match what came out, or the entry was damaged or altered.
        uint crc = Crc32.HashToUInt32(bytes);
        if (crc != entry.Crc32)
            throw new BundleException($"{bundleName}: the entry '{entry.FullName}' is damaged: its checksum is {crc:x8}, the archive says {entry.Crc32:x8}");
        return bytes;
    }

    /// <summary>
    /// Writes checked entries into <paramref name="folder"/>, which must not exist yet: they go to a
    /// temporary folder beside it that is renamed at the end, so a folder is either complete or absent.
    /// An existing folder (an incomplete or older copy) is replaced when <paramref name="replace"/> is set,
    /// else the rename fails with an <see cref="IOException"/>.
    /// </summary>
    public static void Extract(IReadOnlyDictionary<string, byte[]> entries, string folder, bool replace = true)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        Directory.CreateDirectory(parent);
        var partial = Path.Combine(parent, $".{Path.GetFileName(folder)}.partial-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(partial);
            foreach (var (name, bytes) in entries)
            {
                var target = BundleEntryName.Resolve(partial, name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }
            if (replace && Directory.Exists(folder)) Directory.Delete(folder, true);
            else if (Directory.Exists(folder) && !File.Exists(Path.Combine(folder, BundleManifest.FileName))) Directory.Delete(folder, true); // left half-made by a crash
            Directory.Move(partial, folder);
        }
        finally
        {
            if (Directory.Exists(partial)) Directory.Delete(partial, true);
        }
    }
}
