using System.Buffers.Binary;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Screen;

/// <summary>
/// Photo paths a host (or a careless person) can hand over that give no picture, made in a test
/// folder: each kind with the words its refusal is expected to contain, for the photo list and for
/// the user image (which reads it as a web address).
/// </summary>
public static class BadPhotoFiles
{
    /// <summary>Kind, the photo list's reason, the user image's reason.</summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        { "missing", "does not exist", "file not found" },
        { "folder", "is a folder", "not a file" },
        { "fifo", "a pipe or device rather than a regular file", "a pipe or device rather than a regular file" },
        { "dev-zero", "a pipe or device rather than a regular file", "a pipe or device rather than a regular file" },
        { "link-to-dev-zero", "a pipe or device rather than a regular file", "a pipe or device rather than a regular file" },
        { "empty", "it is empty", "it is empty" },
        { "over-50-MB", "is 50 MB, more than the 50 MB it may have", "is 52428801 bytes, over the limit of 52428800" },
        { "huge-header", "100000x100000 pixels, over the limit of 50000000", "100000x100000 pixels, over the limit of 50000000" },
        { "corrupt-bytes", "is not a PNG or JPEG image", "not a PNG or JPEG image" },
        { "nul-in-name", "has a NUL character in its name", "holds a NUL character" },
    };

    /// <summary>Makes a bad photo of <paramref name="kind"/> in the folder and returns its path.</summary>
    public static string Make(TestFiles files, string kind)
    {
        var path = files.Path(kind + ".png");
        switch (kind)
        {
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            case "dev-zero": return "/dev/zero";
            case "nul-in-name": return files.Path("bad\0name.png"); // no file system takes it
            case "link-to-dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "over-50-MB":
                using (var f = File.Create(path)) f.SetLength(PhotoLimits.MaxFileBytes + 1); // sparse: no 50 MB written
                break;
            case "huge-header": File.WriteAllBytes(path, PngHeader(100_000, 100_000)); break;
            case "corrupt-bytes":
                var noise = new byte[4096];
                new Random(13).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            default: throw new ArgumentException(kind);
        }
        return path;
    }

    /// <summary>A PNG whose header is sound (8 × 8) and whose picture data is noise: it fails only when decoded.</summary>
    public static string DamagedPng(TestFiles files)
    {
        var path = files.Path("damaged.png");
        var body = new byte[600];
        new Random(7).NextBytes(body);
        File.WriteAllBytes(path, PngHeader(8, 8).Concat(body).ToArray());
        return path;
    }

    /// <summary>A PNG signature and an image header chunk declaring the size (no picture data).</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        bytes[24] = 8; bytes[25] = 6; // 8 bits, RGBA
        return bytes;
    }

    static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
