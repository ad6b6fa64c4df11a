namespace Wishreel.Engine;

/// <summary>
/// Songs are decoded once. The recording plays the song the personalisation screen has just played, and
/// a render knows its song before the player has even opened its window: a clip of a file decoded
/// before (or being decoded ahead, <see cref="Prefetch"/>) shares those samples — a store complete and
/// never written again — instead of decoding the whole file again. The samples are handed over through
/// the clip's own worker thread and background work, as a decoding hands them over, so a fixed-step frame
/// sees the same clip either way.
/// </summary>
public sealed partial class AudioClip
{
    /// <summary>A file as it was when it was read: a file written since is another file.</summary>
    readonly record struct FileIdentity(string Path, long Length, DateTime WrittenUtc)
    {
        public static FileIdentity Of(string fullPath)
        {
            var file = new FileInfo(fullPath);
            return new FileIdentity(fullPath, file.Length, file.LastWriteTimeUtc);
        }
    }

    /// <summary>All the samples of a file decoded to its end.</summary>
    sealed record DecodedFile(FileIdentity File, ClipSampleStore Store, int Rate, long TotalFrames);

    /// <summary>The file being decoded ahead, and what that decoding gives (null when it failed or was cut short).</summary>
    sealed record Ahead(FileIdentity File, Task<DecodedFile?> Decoded);

    /// <summary>
    /// Only the last song is kept, the one being played or about to be recorded, and only up to about six
    /// minutes of stereo (128 MB of samples): a longer song stays in memory only while a clip plays it.
    /// </summary>
    static DecodedFile? lastDecoded;
    const long MaxRememberedSamples = 32_000_000;
    static Ahead? ahead;
    FileIdentity? identity;
    /// <summary>What this clip's own decoding gave, when it decoded a file to its end.</summary>
    DecodedFile? decodedFile;

    void Remember(DecodedFile decoded)
    {
        decodedFile = decoded;
        // A finished decoding ahead of another file would keep that file's samples alive for nothing.
        if (Volatile.Read(ref ahead) is { Decoded.IsCompleted: true } a && a.File != decoded.File) Interlocked.CompareExchange(ref ahead, null, a);
        if (decoded.Store.Frames * decoded.Store.Channels <= MaxRememberedSamples) Volatile.Write(ref lastDecoded, decoded);
    }

    /// <summary>The file's samples decoded before, or being decoded ahead; null when there are none.</summary>
    static Task<DecodedFile?>? DecodedEarlier(FileIdentity file)
    {
        if (Volatile.Read(ref lastDecoded) is { } done && done.File == file) return Task.FromResult<DecodedFile?>(done);
        return Volatile.Read(ref ahead) is { } a && a.File == file ? a.Decoded : null;
    }

    /// <summary>
    /// Starts decoding a song file that a clip will load soon, on a thread of its own, so that the clip
    /// finds it decoded. What goes wrong is not reported here: the clip that loads the file decodes it
    /// itself then, and says why it cannot.
    /// </summary>
    public static void Prefetch(string path) => DecodeAhead(path, given: null);

    /// <summary>The decoding ahead: of the file, unless <paramref name="given"/> has its samples.</summary>
    static void DecodeAhead(string path, Func<FileIdentity, DecodedFile?>? given)
    {
        if (DecodingClip(path) is not { identity: { } file } clip || DecodedEarlier(file) != null) return;
        var decoded = Task.Factory.StartNew(() =>
        {
            if (given?.Invoke(file) is { } samples)
            {
                clip.Remember(samples);
                return samples;
            }
            clip.DecodeFile();
            return clip.decodedFile;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Volatile.Write(ref ahead, new Ahead(file, decoded));
    }

    /// <summary>
    /// A clip of no world, with a log nobody reads, to decode a song file ahead of the clip that plays it:
    /// its only product is the samples it remembers. Null when the file is not there or is too large.
    /// </summary>
    static AudioClip? DecodingClip(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full) || ContentFile.Check(full, AudioLimits.Default.MaxFileBytes) != null) return null;
        return new AudioClip(Path.GetFileNameWithoutExtension(full), full, world: null, new Logger()) { identity = FileIdentity.Of(full) };
    }

    /// <summary>Decodes the clip's file to its end on this thread, stopping at the next read once <paramref name="cancel"/> is.</summary>
    void DecodeFile(CancellationToken cancel = default) => Decode(() =>
    {
        var file = ContentFile.OpenRegular(Source, limits.MaxFileBytes, 1 << 16);
        return cancel.CanBeCanceled ? new CancellableStream(file, cancel) : file;
    });

    /// <summary>Takes on the samples of a file decoded before, as its decoding would have handed them over.</summary>
    void Reuse(DecodedFile done, Task<DecodedFile?> from)
    {
        // A decoding ahead is taken once: from now on the clip keeps its samples alive, and nothing else.
        if (Volatile.Read(ref ahead) is { } a && a.Decoded == from) Interlocked.CompareExchange(ref ahead, null, a);
        pendingTotalFrames = done.TotalFrames;
        store = done.Store;
        pendingFormatRate = done.Rate;
        pendingFormatChannels = done.Store.Channels;
        Finish(AudioLoadState.Loaded, null);
    }
}
