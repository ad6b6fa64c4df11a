using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wishreel.Engine;

/// <summary>
/// The processes of one render share one decoding of its song: the parent decodes it and writes the
/// samples to a file (<see cref="WriteDecoded"/>), and each worker takes them from there
/// (<see cref="PrefetchFrom"/>) instead of decoding the whole file itself. Decoding was about a third of
/// what a worker's start cost, while a render's eleven processes start on the same cores. The samples
/// are the ones the worker's own decoding would give (the same decoder made them), so its frames are too.
/// </summary>
public sealed partial class AudioClip
{
    // A tag, then the song file's length and time written (which song these are), the sample rate, the
    // channels, the length the decoder declared (-1: none), the frames, and the interleaved samples.
    const ulong SharedMagic = 0x31304753_4E4F5357;
    const int SharedHeaderBytes = 8 + 8 + 8 + 4 + 4 + 8 + 8;

    /// <summary>
    /// Decodes <paramref name="songPath"/> on this thread and writes its samples to <paramref name="samplesPath"/>
    /// (moved into place when complete). When the song cannot be decoded, or is longer than songs are
    /// kept (<see cref="MaxRememberedSamples"/>), an empty file says so, and the workers decode it
    /// themselves (and say why it fails); so does a cancel, which stops the decoding at its next read.
    /// Returns whether the samples were written.
    /// </summary>
    public static bool WriteDecoded(string songPath, string samplesPath, CancellationToken cancel = default)
    {
        bool written = false;
        var part = samplesPath + ".part";
        try
        {
            if (DecodeNow(songPath, cancel) is { } decoded && !cancel.IsCancellationRequested)
            {
                using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
                    WriteSamples(output, decoded, cancel);
                File.Move(part, samplesPath, overwrite: true);
                written = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException) { }
        finally
        {
            try
            {
                if (File.Exists(part)) File.Delete(part);
                if (!written) File.WriteAllBytes(samplesPath, []);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return written;
    }

    /// <summary>
    /// As <see cref="Prefetch"/>, but the samples come from <paramref name="samplesPath"/> once the
    /// render's parent has written it; the song is decoded here when that file is empty, belongs to
    /// another song, or has not come within <paramref name="wait"/>.
    /// </summary>
    public static void PrefetchFrom(string songPath, string samplesPath, TimeSpan wait) =>
        DecodeAhead(songPath, song => ReadDecoded(samplesPath, song, wait));

    /// <summary>
    /// A song's samples decoded to its end (on this thread, unless this process has them already: the
    /// app's export plays the song it has just played); null when it cannot be, or is too long to keep.
    /// </summary>
    static DecodedFile? DecodeNow(string songPath, CancellationToken cancel)
    {
        if (DecodingClip(songPath) is not { identity: { } file } clip) return null;
        if (DecodedEarlier(file)?.Result is { } earlier) return earlier;
        var kept = Volatile.Read(ref lastDecoded);
        clip.DecodeFile(cancel);
        // The samples go to the file: this process does not play them, so it does not keep them either.
        if (clip.decodedFile is { } mine) Interlocked.CompareExchange(ref lastDecoded, kept, mine);
        return clip.decodedFile is { } d && d.Store.Frames * d.Store.Channels <= MaxRememberedSamples ? d : null;
    }

    static void WriteSamples(Stream output, DecodedFile decoded, CancellationToken cancel)
    {
        var store = decoded.Store;
        Span<byte> header = stackalloc byte[SharedHeaderBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(header, SharedMagic);
        BinaryPrimitives.WriteInt64LittleEndian(header[8..], decoded.File.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header[16..], decoded.File.WrittenUtc.Ticks);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], decoded.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], store.Channels);
        BinaryPrimitives.WriteInt64LittleEndian(header[32..], decoded.TotalFrames);
        BinaryPrimitives.WriteInt64LittleEndian(header[40..], store.Frames);
        output.Write(header);
        var block = new float[ClipSampleStore.ChunkFrames * store.Channels];
        for (long at = 0; at < store.Frames;)
        {
            cancel.ThrowIfCancellationRequested();
            int n = store.Copy(at, block);
            if (n <= 0) break;
            output.Write(MemoryMarshal.AsBytes(block.AsSpan(0, n * store.Channels)));
            at += n;
        }
    }

    /// <summary>The samples a render's parent wrote for this song, once the file is there; null when it says none, is another song's, or does not come in time.</summary>
    static DecodedFile? ReadDecoded(string samplesPath, FileIdentity song, TimeSpan wait)
    {
        var waited = Stopwatch.StartNew();
        while (!File.Exists(samplesPath))
        {
            if (waited.Elapsed >= wait) return null;
            Thread.Sleep(2);
        }
        try
        {
            using var input = new FileStream(samplesPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
            Span<byte> header = stackalloc byte[SharedHeaderBytes];
            if (input.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
            if (BinaryPrimitives.ReadUInt64LittleEndian(header) != SharedMagic
                || BinaryPrimitives.ReadInt64LittleEndian(header[8..]) != song.Length
                || BinaryPrimitives.ReadInt64LittleEndian(header[16..]) != song.WrittenUtc.Ticks) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
            int channels = BinaryPrimitives.ReadInt32LittleEndian(header[28..]);
            long declared = BinaryPrimitives.ReadInt64LittleEndian(header[32..]);
            long frames = BinaryPrimitives.ReadInt64LittleEndian(header[40..]);
            if (rate <= 0 || channels <= 0 || frames <= 0 || frames * channels > MaxRememberedSamples
                || input.Length != SharedHeaderBytes + frames * channels * sizeof(float)) return null;
            var store = new ClipSampleStore(channels);
            var block = new float[ClipSampleStore.ChunkFrames * channels];
            for (long left = frames; left > 0;)
            {
                int n = (int)Math.Min(ClipSampleStore.ChunkFrames, left);
                var bytes = MemoryMarshal.AsBytes(block.AsSpan(0, n * channels));
                if (input.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) return null;
                store.Append(block.AsSpan(0, n * channels));
                left -= n;
            }
            return new DecodedFile(song, store, rate, declared);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
