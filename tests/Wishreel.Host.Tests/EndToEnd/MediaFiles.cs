using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>A photo and a song made by the test, in a folder removed afterwards.</summary>
public sealed class MediaFiles : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("wishreel-e2e-").FullName;

    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>A PNG photo: a warm gradient with a darker disc, so that it is clearly not blank.</summary>
    public string Photo(string name, int width = 480, int height = 640)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool disc = (x - width / 2) * (x - width / 2) + (y - height / 2) * (y - height / 2) < width * width / 9;
                rgba[i] = (byte)(disc ? 120 : 230);
                rgba[i + 1] = (byte)(disc ? 40 : 120 + 100 * y / height);
                rgba[i + 2] = (byte)(disc ? 80 : 90);
                rgba[i + 3] = 255;
            }
        File.WriteAllBytes(Path(name), RaylibImageCodec.Instance.EncodePng(new DecodedImage(width, height, rgba)));
        return Path(name);
    }

    /// <summary>A 16-bit stereo WAV song of a soft chord.</summary>
    public string Song(string name, double seconds, int rate = 22050)
    {
        int frames = (int)(seconds * rate);
        using var s = new MemoryStream();
        using (var w = new BinaryWriter(s, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(frames * 4);
            for (int i = 0; i < frames; i++)
            {
                double t = (double)i / rate;
                var v = (short)(2500 * (Math.Sin(2 * Math.PI * 261.6 * t) + Math.Sin(2 * Math.PI * 329.6 * t)));
                w.Write(v); w.Write(v);
            }
        }
        File.WriteAllBytes(Path(name), s.ToArray());
        return Path(name);
    }

    public string Text(string name, string content) { File.WriteAllText(Path(name), content); return Path(name); }

    public void Dispose() => Directory.Delete(Folder, true);
}
