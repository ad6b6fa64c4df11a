using System.Buffers.Binary;

namespace Wishreel.Backends.Audio;

/// <summary>The format a FLAC file declares in its first metadata block (STREAMINFO).</summary>
public readonly record struct FlacStreamInfo(int SampleRate, int Channels, int BitsPerSample, long TotalFrames)
{
    /// <summary>Reads "fLaC" and the STREAMINFO block that must follow it.</summary>
    public static FlacStreamInfo Parse(ReadOnlySpan<byte> head, string sourceName)
    {
        if (head.Length < 42 || !head[..4].SequenceEqual("fLaC"u8)) throw new InvalidDataException($"{sourceName}: not a FLAC file");
        if ((head[4] & 0x7F) != 0) throw new InvalidDataException($"{sourceName}: FLAC file without a stream-info block");
        var info = head.Slice(8, 34);
        ulong packed = BinaryPrimitives.ReadUInt64BigEndian(info[10..]);
        int rate = (int)(packed >> 44);
        int channels = (int)((packed >> 41) & 0x7) + 1;
        int bits = (int)((packed >> 36) & 0x1F) + 1;
        long total = (long)(packed & 0xF_FFFF_FFFF);
        if (rate == 0) throw new InvalidDataException($"{sourceName}: FLAC sample rate 0");
        return new FlacStreamInfo(rate, channels, bits, total);
    }
}
