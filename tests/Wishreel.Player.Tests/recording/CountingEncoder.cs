using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// A video encoder that counts what it is given and, when finished, writes a small stand-in file at
/// the final path (as the real one moves its finished file there). Headless, the frames are black
/// anyway; what matters here is how many there are, in which settings, and whether the file was
/// finished or abandoned.
/// </summary>
public sealed class CountingEncoder : IVideoEncoder
{
    readonly List<Session> sessions = new();

    public IReadOnlyList<Session> Sessions { get { lock (sessions) return sessions.ToArray(); } }

    /// <summary>The one file begun (fails the test when there were none or several).</summary>
    public Session Only => Assert.Single(Sessions);

    public IEncodingSession Begin(EncodingSettings settings)
    {
        var s = new Session(settings);
        lock (sessions) sessions.Add(s);
        return s;
    }

    public sealed class Session(EncodingSettings settings) : IEncodingSession
    {
        long frames, samples;

        public EncodingSettings Settings => settings;
        public long Frames => Interlocked.Read(ref frames);
        /// <summary>Interleaved samples (all channels).</summary>
        public long Samples => Interlocked.Read(ref samples);
        public bool Finished { get; private set; }
        public bool Aborted { get; private set; }

        public void WriteVideoFrame(ReadOnlySpan<byte> rgba)
        {
            Assert.Equal(settings.Width * settings.Height * 4, rgba.Length);
            Interlocked.Increment(ref frames);
        }

        public void WriteAudio(ReadOnlySpan<float> interleavedSamples) => Interlocked.Add(ref samples, interleavedSamples.Length);

        public void Finish()
        {
            File.WriteAllText(settings.FinalPath, $"{Frames} frames");
            Finished = true;
        }

        public void Abort() => Aborted = true;
    }
}
