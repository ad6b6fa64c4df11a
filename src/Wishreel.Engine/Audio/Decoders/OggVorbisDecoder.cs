/*
 * Decodes Ogg Vorbis by handing the stream to NVorbis and adapting its reader to
 * IAudioSampleReader. Opening checks the format at once, and later reads return whole frames.
 * Library failures in either step surface as InvalidDataException naming the source.
 */
using NVorbis;

namespace Wishreel.Engine;

/// <summary>Ogg Vorbis through the managed NVorbis decoder.</summary>
public sealed class OggVorbisDecoder : IAudioDecoder
{
    public string Format => "ogg";

    public bool RecognisesHeader(ReadOnlySpan<byte> head) => head.Length >= 4 && head[..4].SequenceEqual("OggS"u8);

    public bool RecognisesExtension(string extension) => extension is ".ogg" or ".oga";

    public IAudioSampleReader Open(Stream stream, string sourceName) => new Reader(stream, sourceName);

    sealed class Reader : IAudioSampleReader
    {
        readonly VorbisReader reader;
        readonly string sourceName;

        public Reader(Stream stream, string sourceName)
        {
            this.sourceName = sourceName;
            // With closeOnDispose set, disposing this reader also closes the stream it was given.
            try { reader = new VorbisReader(stream, closeOnDispose: true); }
            catch (Exception e) { throw new InvalidDataException($"{sourceName}: not an Ogg Vorbis file ({e.Message})", e); }
            if (reader.Channels < 1 || reader.SampleRate <= 0) throw new InvalidDataException($"{sourceName}: no Vorbis stream");
            long total = 0;
            // A failure here leaves total at 0, which becomes null below: an unknown length does
            // not stop the clip from being decoded.
            try { total = reader.TotalSamples; } catch { /* an unseekable stream has no known length */ }
            TotalFrames = total > 0 ? total : null;
        }

        public int Channels => reader.Channels;
        public int SampleRate => reader.SampleRate;
        public long? TotalFrames { get; }

        public int Read(Span<float> buffer)
        {
            try
            {
                int n = reader.ReadSamples(buffer);
                // Drops a trailing partial frame: with 2 channels, 7 floats are returned as 6.
                return n - n % Channels;
            }
            catch (Exception e) { throw new InvalidDataException($"{sourceName}: damaged Vorbis audio ({e.Message})", e); }
        }

        public void Dispose() => reader.Dispose();
    }
}
