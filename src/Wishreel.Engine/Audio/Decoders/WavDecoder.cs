/*
 * Decodes WAVE files in two stages that share one stream. The nested reader's constructor walks
 * the chunks in file order, takes the format from the "fmt " chunk and stops at the start of the
 * "data" chunk, so the stream then stands at the first sample. Each Read takes a block of raw
 * bytes from there and converts it to floats. The count of data bytes left links the stages: the
 * constructor sets it and Read lowers it until the data ends.
 */
using System.Buffers.Binary;

namespace Wishreel.Engine;

/// <summary>
/// RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or
/// in the extensible format. A data chunk whose size is unknown (0 or 0xFFFFFFFF, as streaming
/// writers leave it) is read to the end of the file.
/// </summary>
public sealed class WavDecoder : IAudioDecoder
{
    public string Format => "wav";

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size and are not looked at, so a header with an unfilled size is
    /// still recognised.
    /// </summary>
    public bool RecognisesHeader(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8);

    public bool RecognisesExtension(string extension) => extension is ".wav" or ".wave";

    public IAudioSampleReader Open(Stream stream, string sourceName) => new Reader(stream, sourceName);

    sealed class Reader : IAudioSampleReader
    {
        const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

        readonly Stream stream;
        readonly int bytesPerSample;
        readonly bool isFloat;
        /// <summary>
        /// Data bytes not yet read; long.MaxValue means the size is unknown and only the end of the
        /// stream stops reading.
        /// </summary>
        long bytesLeft;
        /// <summary>
        /// Grows to the largest block asked for and is reused by later reads.
        /// </summary>
        byte[] raw = Array.Empty<byte>();

        public int Channels { get; }
        public int SampleRate { get; }
        public long? TotalFrames { get; }

        public Reader(Stream stream, string sourceName)
        {
            this.stream = stream;
            Span<byte> riff = stackalloc byte[12];
            if (!ReadExactly(riff) || !riff[..4].SequenceEqual("RIFF"u8) || !riff.Slice(8, 4).SequenceEqual("WAVE"u8))
                throw new InvalidDataException($"{sourceName}: not a RIFF WAVE file");

            bool haveFormat = false;
            int bits = 0;
            ushort tag = 0;
            Span<byte> header = stackalloc byte[8];
            // Leaves only by reaching the data chunk or by throwing; chunks of other kinds are
            // skipped.
            while (true)
            {
                if (!ReadExactly(header)) throw new InvalidDataException($"{sourceName}: no data chunk");
                var id = header[..4];
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
                if (id.SequenceEqual("fmt "u8))
                {
                    if (size < 16 || size > 1024) throw new InvalidDataException($"{sourceName}: format chunk of {size} bytes");
                    // RIFF pads chunks to an even length, so the pad byte is read too: a size of
                    // 17 takes 18 bytes, and the next header starts in the right place.
                    var fmt = new byte[size + (size & 1)];
                    if (!ReadExactly(fmt)) throw new InvalidDataException($"{sourceName}: format chunk cut short");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                    Channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                    // A rate above int.MaxValue turns negative in this cast and is refused by the
                    // range check after the loop.
                    SampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                    if (tag == Extensible)
                    {
                        if (size < 40) throw new InvalidDataException($"{sourceName}: extensible format chunk of {size} bytes");
                        tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24)); // first two bytes of the sub-format GUID
                    }
                    haveFormat = true;
                }
                else if (id.SequenceEqual("data"u8))
                {
                    if (!haveFormat) throw new InvalidDataException($"{sourceName}: data chunk before the format chunk");
                    bytesLeft = size is 0 or 0xFFFFFFFF ? long.MaxValue : size;
                    break;
                }
                else Skip(size + (size & 1));
            }

            isFloat = tag == IeeeFloat;
            if (tag != Pcm && tag != IeeeFloat) throw new InvalidDataException($"{sourceName}: wave encoding {tag} is not PCM or float");
            if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
                throw new InvalidDataException($"{sourceName}: {bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported");
            if (Channels is < 1 or > 8) throw new InvalidDataException($"{sourceName}: {Channels} channels");
            if (SampleRate is < 1000 or > 384000) throw new InvalidDataException($"{sourceName}: sample rate {SampleRate}");
            bytesPerSample = bits / 8;
            // Taken from the declared size, so a file cut short yields fewer frames. For 16-bit
            // stereo a frame is 4 bytes, and 176400 bytes give 44100 frames.
            if (bytesLeft != long.MaxValue) TotalFrames = bytesLeft / (bytesPerSample * Channels);
        }

        public int Read(Span<float> buffer)
        {
            int frameBytes = bytesPerSample * Channels;
            // Sized by whole frames that fit the buffer: 4096 floats of 24-bit stereo are 2048
            // frames of 6 bytes, or 12288 bytes.
            long wantBytes = Math.Min(bytesLeft, (long)(buffer.Length / Channels) * frameBytes);
            if (wantBytes <= 0) return 0;
            if (raw.Length < wantBytes) raw = new byte[wantBytes];
            int got = 0;
            // A stream may return fewer bytes than asked before its end, so reading goes on until
            // the block is full or a read gives 0.
            while (got < wantBytes)
            {
                int n = stream.Read(raw, got, (int)wantBytes - got);
                if (n == 0) break;
                got += n;
            }
            got -= got % frameBytes; // a file cut inside a frame ends at the last whole frame
            // The unknown-size mark must stay untouched, or it would no longer be recognised on
            // the next call.
            if (bytesLeft != long.MaxValue) bytesLeft -= got;
            // Zeroing the count makes later calls return 0 without reading the stream again.
            if (got == 0) { bytesLeft = 0; return 0; }
            int samples = got / bytesPerSample;
            var src = raw.AsSpan(0, got);
            for (int i = 0; i < samples; i++) buffer[i] = Convert(src.Slice(i * bytesPerSample, bytesPerSample));
            return samples;
        }

        /// <summary>
        /// Scales integers by half their range, so the lowest value gives -1. 8-bit samples are
        /// unsigned with silence at 128: 0 gives -1 and 255 gives about 0.992. The 24-bit case puts
        /// its bytes in the top of an int and shifts back by 8 to extend the sign, so FF FF FF
        /// becomes -1, not 16777215. The last case is 64-bit float, the only size left after the
        /// constructor's checks.
        /// </summary>
        float Convert(ReadOnlySpan<byte> b) => (bytesPerSample, isFloat) switch
        {
            (1, false) => (b[0] - 128) / 128f,
            (2, false) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            (3, false) => ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f,
            (4, false) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            (4, true) => BinaryPrimitives.ReadSingleLittleEndian(b),
            _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
        };

        /// <summary>
        /// Returns false if the stream ends first; the target may then be partly filled.
        /// </summary>
        bool ReadExactly(Span<byte> target)
        {
            int got = 0;
            while (got < target.Length)
            {
                int n = stream.Read(target[got..]);
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        void Skip(long bytes)
        {
            // A chunk may claim more than the file holds (up to 4 GB): skipping stops at the end, as reading does.
            if (stream.CanSeek) { stream.Seek(Math.Min(bytes, stream.Length - stream.Position), SeekOrigin.Current); return; }
            // Without seeking, the bytes are read and thrown away in small pieces.
            var scratch = new byte[4096];
            while (bytes > 0)
            {
                int n = stream.Read(scratch, 0, (int)Math.Min(scratch.Length, bytes));
                if (n == 0) return;
                bytes -= n;
            }
        }

        public void Dispose() => stream.Dispose();
    }
}
