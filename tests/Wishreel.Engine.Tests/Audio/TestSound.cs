/*
 * Makes the audio the tests load and steps a world until a clip has been decoded. Sine gives
 * interleaved float samples, Wav turns such samples into the bytes of a wave file, and Encode has
 * ffmpeg convert a wave file on disk to another format. The helpers keep no state between calls;
 * files and folders they create are left for the caller to delete.
 */
using System.Diagnostics;

namespace Wishreel.Engine.Tests.Audio;

/// <summary>Sound fixtures made in the test: sines, wave files in every encoding, files encoded by ffmpeg.</summary>
static class TestSound
{
    /// <summary>
    /// Samples are interleaved by frame, so the array has frames * channels values: 0.5 s at 48000
    /// Hz in stereo gives 48,000. Each channel starts 0.5 radians after the one before, which makes
    /// swapped or mixed-up channels detectable.
    /// </summary>
    public static float[] Sine(double hertz, double seconds, int rate, int channels, float amplitude = 0.5f)
    {
        int frames = (int)Math.Round(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hertz * i / rate + c * 0.5);
        return s;
    }

    /// <summary>A RIFF WAVE file: integer PCM of <paramref name="bits"/>, or IEEE float when <paramref name="isFloat"/>.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        int bytesPerSample = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int fmtSize = extensible ? 40 : 16;
        int dataSize = samples.Length * bytesPerSample;
        // The RIFF size leaves out its own 8-byte header. It adds the WAVE tag (4), the LIST chunk
        // (12), the fmt chunk with its header and the data chunk with its header, so a plain file
        // is 56 bytes longer than its samples.
        w.Write("RIFF"u8); w.Write(4 + 12 + 8 + fmtSize + 8 + dataSize); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8); // a chunk the reader must skip
        w.Write("fmt "u8); w.Write(fmtSize);
        // Tag 3 is IEEE float and 1 is integer PCM. An extensible header puts 0xFFFE in the tag
        // field and carries the real tag at the start of its sub-format.
        ushort tag = (ushort)(isFloat ? 3 : 1);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)channels); w.Write(rate); w.Write(rate * channels * bytesPerSample);
        w.Write((ushort)(channels * bytesPerSample)); w.Write((ushort)bits);
        if (extensible)
        {
            // The extension's 22 bytes are the valid bits (2), the channel mask (4, left at zero)
            // and the sub-format (16: the tag and the 14 bytes after it). With the 16 basic bytes
            // and this 2-byte length they make the 40 in fmtSize.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(0);
            w.Write(tag); w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8); w.Write(dataSize);
        foreach (var f in samples)
        {
            double v = Math.Clamp(f, -1f, 1f);
            // Depth and kind are matched together, so a pair such as 8-bit float falls to the
            // exception.
            switch (bits, isFloat)
            {
                // 8-bit wave samples are unsigned around 128: -1 becomes 1, 0 becomes 128 and 1
                // becomes 255.
                case (8, false): w.Write((byte)Math.Round(v * 127 + 128)); break;
                case (16, false): w.Write((short)Math.Round(v * 32767)); break;
                case (24, false):
                    // The low three bytes go out lowest first; -1 becomes -8388607 and is written
                    // as 01 00 80.
                    int i24 = (int)Math.Round(v * 8388607);
                    w.Write((byte)i24); w.Write((byte)(i24 >> 8)); w.Write((byte)(i24 >> 16)); break;
                // The scale must be a double: as a float it would round up to 2147483648, and full
                // scale would no longer fit an int.
                case (32, false): w.Write((int)Math.Round(v * 2147483647.0)); break;
                case (32, true): w.Write((float)v); break;
                case (64, true): w.Write(v); break;
                default: throw new ArgumentException($"{bits} bits");
            }
        }
        return ms.ToArray();
    }

    /// <summary>Encodes a 16-bit wave file into <paramref name="outputPath"/> with ffmpeg (format from its extension).</summary>
    public static void Encode(string wavPath, string outputPath, params string[] codecArgs)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-i", wavPath }) psi.ArgumentList.Add(a);
        foreach (var a in codecArgs) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(outputPath);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start (is it installed? scripts/setup.sh installs it)");
        // Reading starts before the wait, so ffmpeg cannot stall on a full error pipe, and the
        // text is there for the exception.
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("ffmpeg took over a minute"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err.Result}");
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wishreel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Steps the world until the clip leaves the loading state (or the wall-clock limit passes).</summary>
    public static void StepUntilDecoded(World world, AudioClip clip, double wallSeconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (clip.LoadState is AudioLoadState.Loading or AudioLoadState.NotLoaded)
        {
            // A failed clip also ends the loop without an exception, so callers check LoadState
            // themselves. The limit is wall-clock time, because simulated time advances 1/60 s per
            // step whatever the decoder has done.
            if (sw.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException($"{clip} still decoding after {wallSeconds} s");
            world.Step(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>The index of the largest bin.</summary>
    public static int Peak(float[] bins)
    {
        int best = 0;
        // The strict comparison keeps the lowest index among equal bins; an empty array gives 0.
        for (int i = 1; i < bins.Length; i++) if (bins[i] > bins[best]) best = i;
        return best;
    }
}
