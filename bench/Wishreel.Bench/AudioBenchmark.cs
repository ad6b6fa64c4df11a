/*
 * Times the sound path without a sound device, using one generated stereo tone of 60 seconds
 * throughout. Run first mixes the tone through eight sources into a silent output, then times
 * spectrum calls on a separate mixer, and last writes the tone to a temporary WAV file. Ffmpeg
 * turns that file into MP3 and Ogg, and Decode times each decoder on the result. Mixing and
 * decoding are reported as seconds of sound per second of work, so higher is better; the spectrum
 * is a time per call.
 */
using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>
/// Audio costs: mixing several sources in fixed steps (how many times faster than real time an
/// export's sound is made), the per-frame spectrum, and decoding speed of each managed decoder.
/// Each figure is the median of 5 runs.
/// </summary>
public sealed class AudioBenchmark : IBenchmark
{
    public string Name => "audio";
    public string Description => "mixing 8 sources at 60 fps, the 128-bin spectrum, wav/mp3/ogg decoding speed";

    const int Runs = 5;
    const double SongSeconds = 60;

    public void Run(BenchReport report)
    {
        // Interleaved stereo: 44,100 × 60 = 2,646,000 sample pairs, so 5,292,000 floats. Both
        // channels carry the same value.
        var tone = new float[(int)(44100 * SongSeconds) * 2];
        for (int i = 0; i < tone.Length / 2; i++) tone[2 * i] = tone[2 * i + 1] = 0.4f * MathF.Sin(2 * MathF.PI * 220 * i / 44100f);
        var clip = AudioClip.Create("tone", tone, 2, 44100);

        double mixMs = BenchReport.MedianMilliseconds(Runs, () =>
        {
            // World, mixer and sources are built anew inside the timed step, so each run starts
            // the song from its beginning, and the setup counts in the figure.
            using var world = new World();
            AudioMixer.Install(world, new SilentAudioOutput());
            for (int s = 0; s < 8; s++)
            {
                var source = SceneObject.Create($"s{s}").AddComponent<AudioSource>();
                source.Clip = clip;
                // Eight equal tones in step peak at 8 × 0.1 × 0.4 = 0.32, well below full scale.
                source.Volume = 0.1f;
                source.Play();
            }
            // 3,600 steps of 1/60 s cover just the clip's 60 seconds.
            world.StepFrames((int)(SongSeconds * 60), 1.0 / 60);
        });
        report.Figure("mix 8 sources (44.1 kHz → 48 kHz) at 60 fps", SongSeconds * 1000 / mixMs, "× real time", "≥ 100");

        using (var world = new World())
        {
            var mixer = AudioMixer.Install(world, new SilentAudioOutput());
            var bins = new float[128];
            const int calls = 20000;
            // The batch time in ms times 1,000, divided by the calls, gives µs: 400 ms would be 20
            // µs per call.
            double ms = BenchReport.MedianMilliseconds(Runs, () => { for (int i = 0; i < calls; i++) mixer.GetSpectrumData(bins, 0, FftWindow.Hamming); });
            report.Figure("spectrum 128 bins, Hamming", ms * 1000 / calls, "µs per call", "≤ 50");
        }

        var dir = Path.Combine(Path.GetTempPath(), $"wishreel-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "song.wav");
            WriteWav(wav, tone, 2, 44100);
            Decode(report, new WavDecoder(), wav, "≥ 200");
            foreach (var (ext, codec) in new[] { ("mp3", "libmp3lame"), ("ogg", "libvorbis") })
            {
                var path = Path.Combine(dir, "song." + ext);
                // A failed conversion is reported as 0 and skipped, so a machine without ffmpeg or
                // this codec still gets the other figures.
                if (!Ffmpeg(wav, path, codec)) { report.Figure($"decode {ext} (ffmpeg could not make the file)", 0, "× real time"); continue; }
                Decode(report, ext == "mp3" ? new Mp3Decoder() : new OggVorbisDecoder(), path, "≥ 20");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    static void Decode(BenchReport report, IAudioDecoder decoder, string path, string target)
    {
        // Read before the clock starts, so disk time stays out of the decoding figure.
        var bytes = File.ReadAllBytes(path);
        double ms = BenchReport.MedianMilliseconds(Runs, () =>
        {
            using var reader = decoder.Open(new MemoryStream(bytes), path);
            var buffer = new float[4096 * reader.Channels];
            // Samples are overwritten unread; a result of 0 marks the end of the stream.
            while (reader.Read(buffer) > 0) { }
        });
        report.Figure($"decode {decoder.Format} (60 s stereo 44.1 kHz)", SongSeconds * 1000 / ms, "× real time", target);
    }

    static void WriteWav(string path, float[] samples, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        // The size field counts what follows it: 4 bytes for WAVE, 24 for the format chunk and 8
        // for the data header make 36, plus two bytes per sample. Writing u8 spans matters,
        // because BinaryWriter puts a length before a string.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        // Expects samples within -1 to 1, as larger ones do not fit a short. The cast drops the
        // fraction: 0.4 becomes 13106.
        foreach (var s in samples) w.Write((short)(s * 32767));
    }

    static bool Ffmpeg(string input, string output, string codec)
    {
        try
        {
            var psi = new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-i", input, "-c:a", codec, output]) { RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            // Drained before waiting, because a child blocked on a full error pipe would never
            // exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
