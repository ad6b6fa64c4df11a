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

    /// <summary>A PNG photo of one colour, to find in a recorded picture.</summary>
    public string SolidPhoto(string name, byte r, byte g, byte b, int width = 480, int height = 640)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        File.WriteAllBytes(Path(name), RaylibImageCodec.Instance.EncodePng(new DecodedImage(width, height, rgba)));
        return Path(name);
    }

    /// <summary>A 16-bit stereo WAV song: a soft chord from the content build's synthesiser.</summary>
    public string Song(string name, double seconds)
    {
        var synth = new Wishreel.Content.Songs.Synth(seconds);
        foreach (var note in new[] { 60, 64, 67 }) synth.Note(Wishreel.Content.Songs.Synth.Voice.Pad, note, 0, seconds, 0.25f);
        File.WriteAllBytes(Path(name), synth.ToWav());
        return Path(name);
    }

    public string Text(string name, string content) { File.WriteAllText(Path(name), content); return Path(name); }

    public void Dispose() => Directory.Delete(Folder, true);
}
