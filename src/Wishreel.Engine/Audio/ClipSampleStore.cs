namespace Wishreel.Engine;

/// <summary>
/// The decoded samples of a clip, filled by one decoding thread while the mixer reads on the main
/// thread. Samples live in fixed-size chunks that never move once written, so the reader needs no
/// lock: the writer fills a chunk, then publishes the new frame count; a reader only looks at
/// frames below the count it has seen.
/// </summary>
sealed class ClipSampleStore
{
    internal const int ChunkShift = 14;
    internal const int ChunkFrames = 1 << ChunkShift;
    const int ChunkMask = ChunkFrames - 1;

    readonly int channels;
    float[][] chunks = new float[4][];
    long frames;

    public ClipSampleStore(int channels)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        this.channels = channels;
    }

    public int Channels => channels;

    /// <summary>Frames (one sample per channel) written so far.</summary>
    public long Frames => Volatile.Read(ref frames);

    /// <summary>Appends interleaved samples; only the decoding thread calls this.</summary>
    public void Append(ReadOnlySpan<float> interleaved)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException("A partial frame cannot be appended");
        long written = frames;
        int index = 0;
        while (index < interleaved.Length)
        {
            int chunk = (int)(written >> ChunkShift);
            int offset = (int)(written & ChunkMask);
            if (chunk >= chunks.Length)
            {
                var grown = new float[chunks.Length * 2][];
                Array.Copy(chunks, grown, chunks.Length);
                Volatile.Write(ref chunks, grown);
            }
            var target = chunks[chunk] ??= new float[ChunkFrames * channels];
            int take = Math.Min((ChunkFrames - offset) * channels, interleaved.Length - index);
            interleaved.Slice(index, take).CopyTo(target.AsSpan(offset * channels));
            index += take;
            written += take / channels;
        }
        Volatile.Write(ref frames, written);
    }

    /// <summary>The sample of <paramref name="channel"/> at <paramref name="frame"/>; the frame must be below <see cref="Frames"/>.</summary>
    public float Sample(long frame, int channel)
    {
        var c = Volatile.Read(ref chunks);
        return c[frame >> ChunkShift][(int)(frame & ChunkMask) * channels + channel];
    }

    /// <summary>Copies frames from <paramref name="start"/> into <paramref name="interleaved"/>; returns frames copied.</summary>
    public int Copy(long start, Span<float> interleaved)
    {
        long available = Frames - start;
        int want = (int)Math.Min(interleaved.Length / channels, Math.Max(0, available));
        var c = Volatile.Read(ref chunks);
        int done = 0;
        while (done < want)
        {
            long f = start + done;
            int offset = (int)(f & ChunkMask);
            int take = Math.Min(ChunkFrames - offset, want - done);
            c[f >> ChunkShift].AsSpan(offset * channels, take * channels).CopyTo(interleaved.Slice(done * channels));
            done += take;
        }
        return want;
    }
}
