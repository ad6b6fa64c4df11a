/*
 * Makes throwaway input files for tests in a temporary folder of its own; each maker returns the
 * full path, and Dispose deletes the folder with all it holds.
 */
namespace Wishreel.Player.Tests;

/// <summary>Files the tests make themselves: songs, not-songs, in a folder removed afterwards.</summary>
public sealed class TestFiles : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("wishreel-files-").FullName;

    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>A 16-bit PCM WAV file of a quiet tone.</summary>
    public string Wav(string name, double seconds = 0.5, int rate = 8000)
    {
        int frames = (int)(seconds * rate);
        using var s = new MemoryStream();
        using (var w = new BinaryWriter(s, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The RIFF size leaves out its own first 8 bytes: 36 bytes of header plus 2 per frame.
            // Half a second at 8000 Hz is 4000 frames, so 8000 bytes of data and a size of 8036.
            w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(frames * 2);
            for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.2) * 3000));
        }
        File.WriteAllBytes(Path(name), s.ToArray());
        return Path(name);
    }

    public string Text(string name, string content)
    {
        File.WriteAllText(Path(name), content);
        return Path(name);
    }

    public void Dispose() => Directory.Delete(Folder, true);
}
