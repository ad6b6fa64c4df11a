using System.Buffers.Binary;
using System.Diagnostics;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>An exported MP4 as a viewer sees it: pictures decoded by ffmpeg, and the file's top-level layout.</summary>
public sealed class RecordedVideo(string path, int width = 720, int height = 1280)
{
    public string Path { get; } = path;

    /// <summary>The picture shown at <paramref name="seconds"/>, as RGB bytes, top row first.</summary>
    public Picture FrameAt(double seconds)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-ss", seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
                     "-i", Path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var buffer = new MemoryStream();
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && buffer.Length == width * height * 3,
            $"ffmpeg could not decode {Path} at {seconds} s ({buffer.Length} bytes): {errors.Result}");
        return new Picture(buffer.ToArray(), width, height);
    }

    /// <summary>The types of the file's top-level boxes in order ("ftyp", "moov", "mdat" ...).</summary>
    public List<string> TopLevelBoxes()
    {
        var boxes = new List<string>();
        using var f = File.OpenRead(Path);
        Span<byte> header = stackalloc byte[16];
        while (f.Position + 8 <= f.Length)
        {
            var start = f.Position;
            f.ReadExactly(header[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            boxes.Add(System.Text.Encoding.ASCII.GetString(header[4..8]));
            if (size == 1) { f.ReadExactly(header[8..16]); size = (long)BinaryPrimitives.ReadUInt64BigEndian(header[8..16]); }
            else if (size == 0) break; // to the end of the file
            f.Position = start + size;
        }
        return boxes;
    }

    /// <summary>One decoded picture.</summary>
    public sealed class Picture(byte[] rgb, int width, int height)
    {
        public int Width => width;
        public int Height => height;

        /// <summary>A PNG file (a screenshot of the canvas).</summary>
        public static Picture FromPng(string file)
        {
            var image = Wishreel.Backends.Raylib.RaylibImageCodec.Instance.Decode(File.ReadAllBytes(file));
            var rgb = new byte[image.Width * image.Height * 3];
            for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4) (rgb[i], rgb[i + 1], rgb[i + 2]) = (image.Rgba[j], image.Rgba[j + 1], image.Rgba[j + 2]);
            return new Picture(rgb, image.Width, image.Height);
        }

        public (int r, int g, int b) At(int x, int y)
        {
            var i = (y * width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }

        /// <summary>The share of the rectangle's pixels (right and bottom edges excluded) that <paramref name="test"/> accepts.</summary>
        public double Share(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
        {
            int hits = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++, all++)
                    if (test(At(x, y))) hits++;
            return all == 0 ? 0 : (double)hits / all;
        }

        /// <summary>Writes the picture as a PNG (for a person to look at when a check fails).</summary>
        public void SavePng(string file)
        {
            var rgba = new byte[width * height * 4];
            for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4) (rgba[j], rgba[j + 1], rgba[j + 2], rgba[j + 3]) = (rgb[i], rgb[i + 1], rgb[i + 2], 255);
            File.WriteAllBytes(file, Wishreel.Backends.Raylib.RaylibImageCodec.Instance.EncodePng(new Wishreel.Engine.DecodedImage(width, height, rgba)));
        }
    }
}
