namespace Wishreel.Content.Songs;

/// <summary>
/// "Jelly Bean Jam": a lively kids' tune at 132 beats a minute — a bouncing xylophone melody over a
/// skipping bass, hand claps on two and four and a kick on every beat, so the beat effects of a
/// playful theme have something to jump to all the way through.
/// </summary>
public static class KidsParty
{
    public static BuiltinSongs.Song Song { get; } = new("KidsParty", "Jelly Bean Jam", Render);

    // G major, I–V–vi–IV and I–IV–V–I.
    static readonly int[][] Chords =
    {
        new[] { 55, 59, 62 }, new[] { 50, 54, 57 }, new[] { 52, 55, 59 }, new[] { 48, 52, 55 },
        new[] { 55, 59, 62 }, new[] { 48, 52, 55 }, new[] { 50, 54, 57 }, new[] { 55, 59, 62 },
    };

    // Melody notes per bar as (beat in bar, MIDI note, beats long): short hops, a question and its answer.
    static readonly (double beat, int note, double len)[][] Tune =
    {
        new[] { (0.0, 74, 0.5), (0.5, 79, 0.5), (1, 83, 1), (2, 81, 0.5), (2.5, 79, 0.5), (3, 78, 1) },
        new[] { (0.0, 76, 0.5), (0.5, 78, 0.5), (1, 81, 1), (2, 78, 1), (3, 74, 1) },
        new[] { (0.0, 76, 0.5), (0.5, 79, 0.5), (1, 83, 0.5), (1.5, 81, 0.5), (2, 79, 1), (3, 76, 1) },
        new[] { (0.0, 72, 1.0), (1, 76, 0.5), (1.5, 79, 0.5), (2, 81, 2) },
        new[] { (0.0, 83, 0.5), (0.5, 81, 0.5), (1, 79, 0.5), (1.5, 81, 0.5), (2, 83, 1), (3, 86, 1) },
        new[] { (0.0, 84, 1.0), (1, 81, 0.5), (1.5, 79, 0.5), (2, 76, 1), (3, 79, 1) },
        new[] { (0.0, 78, 0.5), (0.5, 79, 0.5), (1, 81, 1), (2, 74, 0.5), (2.5, 76, 0.5), (3, 78, 1) },
        new[] { (0.0, 79, 3.0) },
    };

    static Synth Render()
    {
        const double bpm = 132, beat = 60 / bpm, bar = 4 * beat;
        const int bars = 24;
        var s = new Synth(bars * bar + 2);
        int seed = 101;
        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = Chords[b % 8];
            bool intro = b < 1, outro = b == bars - 1;
            foreach (var n in chord) s.Note(Synth.Voice.Pad, n, t0, bar * 0.95, 0.035f, (n % 3 - 1) * 0.4f);
            for (int q = 0; q < 4; q++)
            {
                double t = t0 + q * beat;
                s.Kick(t, q == 0 ? 0.7f : 0.6f);
                if (!intro)
                {
                    // Skipping bass: root on the beat, fifth on the "and".
                    s.Note(Synth.Voice.Bass, chord[0] - 12, t, beat * 0.4, 0.2f);
                    s.Note(Synth.Voice.Bass, chord[2] - 12, t + beat / 2, beat * 0.3, 0.14f);
                }
                if (!intro && q % 2 == 1)
                {
                    // A clap is two snares a hair apart.
                    s.Snare(t, 0.18f, seed++);
                    s.Snare(t + 0.012, 0.12f, seed++);
                }
                if (!outro) s.Hat(t + beat / 2, 0.07f, seed++);
            }
            if (!intro && !outro)
                foreach (var (nb, note, len) in Tune[(b - 1) % 8])
                {
                    s.Note(Synth.Voice.Bell, note, t0 + nb * beat, len * beat * 0.8, 0.2f, -0.15f);
                    // The same line an octave down on a pluck, for body.
                    s.Note(Synth.Voice.Pluck, note - 12, t0 + nb * beat, len * beat * 0.7, 0.16f, 0.15f);
                }
        }
        s.Kick(bars * bar, 0.9f);
        foreach (var n in Chords[0]) s.Note(Synth.Voice.Bell, n + 24, bars * bar, 1.4, 0.12f);
        s.Room(0.14f);
        s.Master(0.03, 1.2);
        return s;
    }
}
