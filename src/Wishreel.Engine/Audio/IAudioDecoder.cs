namespace Wishreel.Engine;

/// <summary>
/// Turns one audio file format into samples. Decoders are registered with <see cref="AudioDecoders"/>;
/// a clip picks the first whose <see cref="Recognises"/> accepts the file's first bytes, or else its
/// extension.
/// </summary>
public interface IAudioDecoder
{
    /// <summary>Short format name for log lines ("wav", "mp3", ...).</summary>
    string Format { get; }

    /// <summary>Whether the file's first bytes mark this format.</summary>
    bool RecognisesHeader(ReadOnlySpan<byte> head);

    /// <summary>Whether a file with this extension (lower case, with the dot) is taken to be this format.</summary>
    bool RecognisesExtension(string extension);

    /// <summary>Opens a reader positioned at the first sample. Throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    IAudioSampleReader Open(Stream stream, string sourceName);
}

/// <summary>A decoder's sample stream: format first, then samples in order.</summary>
public interface IAudioSampleReader : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }
    /// <summary>Frames (one sample per channel) in the whole file, when the header says; else null.</summary>
    long? TotalFrames { get; }

    /// <summary>
    /// Reads interleaved float samples (−1…1) into <paramref name="buffer"/>, whose length is a multiple of
    /// <see cref="Channels"/>; returns the number of floats read, always whole frames; 0 at the end.
    /// </summary>
    int Read(Span<float> buffer);
}
