using Wishreel.Engine;

namespace Wishreel.Fuzz;

/// <summary>
/// Songs: the built-in songs (their first part, so a case decodes in milliseconds) and a WAV,
/// mutated, through the decoder a clip would pick for their first bytes. A bad file is an
/// <see cref="InvalidDataException"/> (or an <see cref="IOException"/> for one that ends early).
/// </summary>
public sealed class SongsTarget : FuzzTarget
{
    const int SeedBytes = 48 * 1024;
    /// <summary>What one case decodes at most: a mutated header may claim hours of sound, which is not this target's question.</summary>
    const int MaxFloats = 4 * 1024 * 1024;

    public SongsTarget()
    {
        Seeds = FuzzContent.Files(FuzzContent.Songs, "*.ogg").Select(b => b[..Math.Min(b.Length, SeedBytes)]).Append(Wav()).ToArray();
    }

    public override string Name => "songs";
    public override IReadOnlyList<byte[]> Seeds { get; }
    public override IReadOnlyList<byte[]> Tokens { get; } = new[]
    {
        "OggS"u8.ToArray(), "\u0001vorbis"u8.ToArray(), "\u0005vorbis"u8.ToArray(), "RIFF"u8.ToArray(), "WAVE"u8.ToArray(), "fmt "u8.ToArray(),
        "data"u8.ToArray(), "ID3"u8.ToArray(), new byte[] { 0xFF, 0xFB, 0x90, 0x64 }, new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, new byte[] { 0, 0, 0, 0 },
    };

    public override string? Run(byte[] input)
    {
        try
        {
            var head = input.AsSpan(0, Math.Min(input.Length, AudioDecoders.HeaderLength));
            var decoder = AudioDecoders.Find(head, "fuzzed");
            if (decoder == null) return "not a known audio format";
            using var reader = decoder.Open(new MemoryStream(input, writable: false), "fuzzed");
            if (reader.Channels <= 0 || reader.SampleRate <= 0) return "no audio format";
            var buffer = new float[4096 * reader.Channels];
            long total = 0;
            int n;
            while (total < MaxFloats && (n = reader.Read(buffer)) > 0)
            {
                if (n % reader.Channels != 0 || n > buffer.Length) throw new FuzzCrash($"the reader returned {n} floats for {reader.Channels} channels");
                total += n;
            }
            return null;
        }
        catch (InvalidDataException e) { return e.Message; }
        catch (IOException e) { return e.Message; }
    }

    /// <summary>A quarter second of a tone, 16-bit mono at 8 kHz.</summary>
    public static byte[] Wav()
    {
        const int rate = 8000, frames = rate / 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 12000));
        w.Flush();
        return ms.ToArray();
    }
}
