/*
 * Builds a song by summing notes and drum hits into two float arrays, one per channel, whose
 * length is fixed at construction. Because each hit adds to what is already there, overlapping
 * sounds mix by themselves and can be written in any time order. Room works in place on the
 * finished mix and so comes after the notes, Master then fades and levels the result including its
 * echoes, and ToWav turns the buffers into bytes.
 */
namespace Wishreel.Content.Songs;

/// <summary>
/// A small additive synthesiser: notes and drum hits written into a stereo float buffer at
/// 48 kHz. Enough to make our own songs with a clear beat, with no samples from anywhere.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 48000;
    readonly float[] left, right;
    public double Seconds { get; }

    /// <summary>
    /// The length must include room for tails, since samples past the end are dropped: 24 bars at
    /// 132 beats a minute plus 2 seconds gives about 45.6.
    /// </summary>
    public Synth(double seconds)
    {
        Seconds = seconds;
        var n = (int)(seconds * SampleRate);
        left = new float[n];
        right = new float[n];
    }

    public enum Voice { Bell, Pluck, Pad, Bass, Piano }

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Plays <paramref name="midi"/> from <paramref name="start"/> for <paramref name="length"/> seconds; pan −1 left … 1 right.</summary>
    public void Note(Voice voice, int midi, double start, double length, float gain, float pan = 0)
    {
        // The release is added after the length, so a 1-second Pad sounds for 1.6 seconds. The
        // loop checks only the end of the buffer, so start must not be negative.
        var f = Frequency(midi);
        var (attack, release) = voice switch
        {
            Voice.Pad => (0.25, 0.6),
            Voice.Bass => (0.005, 0.08),
            Voice.Piano => (0.004, 0.35),
            _ => (0.003, 0.25),
        };
        int s0 = (int)(start * SampleRate);
        int count = (int)((length + release) * SampleRate);
        var (gl, gr) = Pan(pan);
        for (int i = 0; i < count && s0 + i < left.Length; i++)
        {
            double t = i / (double)SampleRate;
            // Three stages: a linear rise, the voice's decay counted from the end of the attack,
            // then a straight fade from the level reached at length. They join without a jump, and
            // so without a click, when length is at least the attack.
            double env = t < attack ? t / attack : t < length ? Sustain(voice, t - attack) : Sustain(voice, length - attack) * Math.Max(0, 1 - (t - length) / release);
            double ph = 2 * Math.PI * f * t;
            double v = voice switch
            {
                Voice.Bell => Math.Sin(ph) + 0.35 * Math.Sin(2 * ph) * Math.Exp(-t * 6) + 0.18 * Math.Sin(3.01 * ph) * Math.Exp(-t * 9),
                Voice.Pluck => (Math.Sin(ph) + 0.5 * Math.Sin(2 * ph) + 0.25 * Math.Sin(3 * ph)) * Math.Exp(-t * 3.5) * 0.7,
                Voice.Pad => 0.5 * (Math.Sin(ph) + Math.Sin(ph * 1.004) * 0.8 + 0.3 * Math.Sin(2 * ph * 0.998)),
                Voice.Bass => Math.Sin(ph) + 0.3 * Math.Sin(2 * ph),
                Voice.Piano => (Math.Sin(ph) + 0.4 * Math.Sin(2 * ph) * Math.Exp(-t * 2) + 0.15 * Math.Sin(3 * ph) * Math.Exp(-t * 4)) * Math.Exp(-t * 1.2),
                _ => Math.Sin(ph),
            };
            var x = (float)(v * env * gain);
            left[s0 + i] += x * gl;
            right[s0 + i] += x * gr;
        }
    }

    /// <summary>
    /// Pluck and Piano also decay inside their waveforms, and the rates add up: Pluck falls by 3.5
    /// + 2.2 = 5.7 per second.
    /// </summary>
    static double Sustain(Voice voice, double t) => voice switch
    {
        Voice.Pad => 1,
        Voice.Bass => Math.Exp(-t * 1.5),
        _ => Math.Exp(-t * 2.2),
    };

    /// <summary>A kick drum: a sine falling from 150 to 45 Hz.</summary>
    public void Kick(double start, float gain)
    {
        int s0 = (int)(start * SampleRate);
        double phase = 0;
        for (int i = 0; i < SampleRate * 0.4 && s0 + i < left.Length; i++)
        {
            double t = i / (double)SampleRate;
            double f = 45 + 105 * Math.Exp(-t * 28);
            // The phase is accumulated because the pitch moves; it has dropped from 150 Hz to
            // about 51 Hz after 0.1 seconds.
            phase += 2 * Math.PI * f / SampleRate;
            var x = (float)(Math.Sin(phase) * Math.Exp(-t * 7) * gain);
            left[s0 + i] += x; right[s0 + i] += x;
        }
    }

    /// <summary>A clap/snare: a burst of noise over a short tone.</summary>
    public void Snare(double start, float gain, int seed)
    {
        // The same seed repeats the same noise, which keeps a render repeatable; callers vary it
        // so that hits differ.
        var rng = new Random(seed);
        int s0 = (int)(start * SampleRate);
        for (int i = 0; i < SampleRate * 0.25 && s0 + i < left.Length; i++)
        {
            double t = i / (double)SampleRate;
            double noise = rng.NextDouble() * 2 - 1;
            var x = (float)((noise * 0.7 + Math.Sin(2 * Math.PI * 190 * t) * 0.4) * Math.Exp(-t * 18) * gain);
            left[s0 + i] += x * 0.9f; right[s0 + i] += x;
        }
    }

    /// <summary>A closed hi-hat: bright noise, very short.</summary>
    public void Hat(double start, float gain, int seed)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * SampleRate);
        double prev = 0;
        for (int i = 0; i < SampleRate * 0.05 && s0 + i < left.Length; i++)
        {
            double t = i / (double)SampleRate;
            double n = rng.NextDouble() * 2 - 1;
            double hp = n - prev; // a first difference keeps only the highs
            prev = n;
            var x = (float)(hp * Math.Exp(-t * 80) * gain);
            left[s0 + i] += x; right[s0 + i] += x * 0.8f;
        }
    }

    /// <summary>
    /// Equal-power panning: the squared gains sum to 1, so a centred note gets about 0.707 on each
    /// side.
    /// </summary>
    static (float l, float r) Pan(float pan) => ((float)Math.Cos((pan + 1) * Math.PI / 4), (float)Math.Sin((pan + 1) * Math.PI / 4));

    /// <summary>A light room: two feedback echoes, crossed between the channels.</summary>
    public void Room(float mix, double delaySeconds = 0.11)
    {
        int d1 = (int)(delaySeconds * SampleRate), d2 = (int)(delaySeconds * 1.37 * SampleRate);
        // Starting at the longer delay keeps both reads inside the buffer. Earlier samples already
        // carry their echoes, so these repeat, and die away while mix × 0.9 stays below 1.
        for (int i = Math.Max(d1, d2); i < left.Length; i++)
        {
            left[i] += mix * (0.6f * right[i - d1] + 0.3f * left[i - d2]);
            right[i] += mix * (0.6f * left[i - d1] + 0.3f * right[i - d2]);
        }
    }

    /// <summary>Fades in and out, scales to a peak of −1 dBFS and rounds off peaks softly.</summary>
    public void Master(double fadeIn, double fadeOut)
    {
        int n = left.Length;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // The tiny minimum avoids dividing by zero when a fade is 0 seconds.
            double g = Math.Min(1, t / Math.Max(fadeIn, 1e-6)) * Math.Min(1, (Seconds - t) / Math.Max(fadeOut, 1e-6));
            left[i] = (float)Math.Tanh(left[i] * g * 0.9);
            right[i] = (float)Math.Tanh(right[i] * g * 0.9);
        }
        // Starting above zero keeps a silent buffer from dividing by zero. One factor for both
        // channels preserves the stereo balance.
        float peak = 1e-6f;
        for (int i = 0; i < n; i++) peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        var k = 0.89f / peak;
        for (int i = 0; i < n; i++) { left[i] *= k; right[i] *= k; }
    }

    /// <summary>16-bit PCM WAV bytes.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Four bytes per frame, two 16-bit channels: 10 seconds make 1,920,000 data bytes.
        int n = left.Length, dataBytes = n * 4;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(SampleRate); w.Write(SampleRate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < n; i++)
        {
            w.Write((short)Math.Clamp((int)(left[i] * 32767), -32768, 32767));
            w.Write((short)Math.Clamp((int)(right[i] * 32767), -32768, 32767));
        }
        w.Flush();
        return ms.ToArray();
    }
}
