using NLayer;

namespace Wishreel.Engine;

/// <summary>MPEG audio layer 3 through the managed NLayer decoder. A file may start with an ID3v2 tag.</summary>
public sealed class Mp3Decoder : IAudioDecoder
{
    public string Format => "mp3";

    public bool RecognisesHeader(ReadOnlySpan<byte> head) =>
        head.Length >= 3 && head[..3].SequenceEqual("ID3"u8)
        || head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE6) == 0xE2; // frame sync, layer III

    public bool RecognisesExtension(string extension) => extension == ".mp3";

    public IAudioSampleReader Open(Stream stream, string sourceName) => new Reader(stream, sourceName);

    sealed class Reader : IAudioSampleReader
    {
        readonly MpegFile file;
        readonly string sourceName;
        bool anyFrame;

        public Reader(Stream stream, string sourceName)
        {
            this.sourceName = sourceName;
            try { file = new MpegFile(stream); }
            catch (Exception e) when (e is not InvalidDataException) { throw new InvalidDataException($"{sourceName}: not an MPEG audio file ({e.Message})", e); }
            if (file.Channels is < 1 or > 2 || file.SampleRate <= 0)
                throw new InvalidDataException($"{sourceName}: no MPEG audio frames found");
        }

        public int Channels => file.Channels;
        public int SampleRate => file.SampleRate;
        // The length NLayer reports is estimated from the stream size, so it is not given as exact.
        public long? TotalFrames => null;

        public int Read(Span<float> buffer)
        {
            int n;
            try { n = file.ReadSamples(buffer); }
            catch (Exception e) { throw new InvalidDataException($"{sourceName}: damaged MPEG audio ({e.Message})", e); }
            n -= n % Channels;
            if (n == 0 && !anyFrame) throw new InvalidDataException($"{sourceName}: no MPEG audio frames found");
            if (n > 0) anyFrame = true;
            return n;
        }

        public void Dispose() => file.Dispose();
    }
}
