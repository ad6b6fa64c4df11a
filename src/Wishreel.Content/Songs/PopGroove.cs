namespace Wishreel.Content.Songs;

/// <summary>
/// "Pop Groove": an upbeat pop song at 124 beats a minute for congratulations — a four-on-the-floor
/// kick, claps on two and four, a syncopated bass, off-beat chord stabs and a hooky pluck melody.
/// </summary>
public static class PopGroove
{
    public static readonly BuiltinSongs.Song Song = new("PopGroove", "Pop Groove", Render);

    // I – V – vi – IV in G, as triads.
    static readonly int[][] Chords = { new[] { 67, 71, 74 }, new[] { 62, 66, 69 }, new[] { 64, 67, 71 }, new[] { 60, 64, 67 } };

    // The bass: (eighth in the bar, semitones above the chord's root), the push before beat 3 included.
    static readonly (int eighth, int step)[] BassLine = { (0, 0), (2, 0), (3, 12), (5, 0), (6, 7), (7, 12) };

    // The hook, two bars a phrase: (beat in the phrase, note, beats long).
    static readonly (double beat, int note, double len)[][] Hook =
    {
        new[] { (0.0, 79, 0.5), (0.5, 81, 0.5), (1, 83, 1), (2.5, 81, 0.5), (3, 79, 1), (4.5, 78, 0.5), (5, 79, 1), (6, 74, 2) },
        new[] { (0.0, 76, 0.5), (0.5, 79, 0.5), (1, 83, 1.5), (2.5, 81, 0.5), (3, 79, 0.5), (3.5, 76, 0.5), (4, 74, 1), (5, 72, 1), (6, 74, 2) },
    };

    static Synth Render()
    {
        const double bpm = 124, beat = 60 / bpm, bar = 4 * beat;
        const int bars = 24;
        var s = new Synth(bars * bar + 2);
        int seed = 100;
        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = Chords[b % 4];
            bool intro = b < 2, outro = b == bars - 1, breakdown = b is 12 or 13;
            int root = chord[0] - 36;

            // Off-beat stabs: the chord on every "and".
            for (int q = 0; q < 4; q++)
                foreach (var n in chord) s.Note(Synth.Voice.Piano, n, t0 + q * beat + beat / 2, beat * 0.3, 0.05f, (n % 3 - 1) * 0.5f);
            foreach (var n in chord) s.Note(Synth.Voice.Pad, n - 12, t0, bar * 0.98, breakdown ? 0.07f : 0.035f);

            if (!intro && !breakdown)
                foreach (var (eighth, step) in BassLine) s.Note(Synth.Voice.Bass, root + step, t0 + eighth * beat / 2, beat / 2 * 0.7, 0.24f);
            for (int q = 0; q < 4; q++)
            {
                if (!breakdown || q == 0) s.Kick(t0 + q * beat, intro && q > 0 ? 0.35f : 0.62f);
                if (!intro && q % 2 == 1) s.Snare(t0 + q * beat, 0.26f, seed++);
            }
            if (!outro)
                for (int e = 0; e < 8; e++) s.Hat(t0 + e * beat / 2 + (e % 2 == 1 ? 0.012 : 0), e % 2 == 1 ? 0.09f : 0.04f, seed++);

            // The hook from bar 4, phrase by phrase; the breakdown and the intro keep it back.
            if (b >= 4 && !breakdown && b % 2 == 0)
                foreach (var (nb, note, len) in Hook[(b / 2) % 2])
                    s.Note(Synth.Voice.Pluck, note, t0 + nb * beat, len * beat * 0.9, 0.36f, 0.15f);
            if (breakdown)
                for (int e = 0; e < 8; e++) s.Note(Synth.Voice.Bell, chord[e % 3] + 12, t0 + e * beat / 2, beat / 2, 0.06f, e % 2 == 0 ? -0.4f : 0.4f);
        }
        s.Kick(bars * bar, 0.9f);
        foreach (var n in Chords[0]) s.Note(Synth.Voice.Pluck, n, bars * bar, 1.5, 0.18f);
        s.Room(0.14f, 0.09);
        s.Master(0.05, 1.5);
        return s;
    }
}
