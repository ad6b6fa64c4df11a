namespace Wishreel.Engine;

/// <summary>
/// The decoders clips can use. The engine's own managed decoders (wav, mp3, ogg) are always here;
/// backends add others at start-up (flac through ffmpeg).
/// </summary>
public static class AudioDecoders
{
    /// <summary>How many leading bytes <see cref="IAudioDecoder.RecognisesHeader"/> is shown.</summary>
    public const int HeaderLength = 64;

    static readonly object gate = new();
    static readonly List<IAudioDecoder> decoders = new() { new WavDecoder(), new OggVorbisDecoder(), new Mp3Decoder() };

    /// <summary>Adds a decoder; one with the same format name replaces the earlier one.</summary>
    public static void Register(IAudioDecoder decoder)
    {
        lock (gate)
        {
            decoders.RemoveAll(d => d.Format == decoder.Format);
            decoders.Add(decoder);
        }
    }

    public static IReadOnlyList<IAudioDecoder> All { get { lock (gate) return decoders.ToArray(); } }

    /// <summary>The decoder for a file with these first bytes and this name, or null when none fits.</summary>
    public static IAudioDecoder? Find(ReadOnlySpan<byte> head, string fileName)
    {
        var all = All;
        foreach (var d in all) if (d.RecognisesHeader(head)) return d;
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        foreach (var d in all) if (d.RecognisesExtension(ext)) return d;
        return null;
    }
}
