namespace Wishreel.Content.Songs;

/// <summary>
/// "Warm Thanks": a calm thank-you melody at 84 beats a minute — a rolling piano, a bell tune
/// that answers itself, a soft bass and a gentle kick on one and three that beat effects can follow.
/// </summary>
public static class WarmThanks
{
    public static readonly BuiltinSongs.Song Song = new("WarmThanks", "Warm Thanks", Render);

    // I – iii – IV – V in D, with an added ninth for warmth.
    static readonly int[][] Chords = { new[] { 50, 54, 57, 64 }, new[] { 54, 57, 61, 64 }, new[] { 55, 59, 62, 69 }, new[] { 57, 61, 64, 71 } };

    static readonly (double beat, int note, double len)[][] Tune =
    {
        new[] { (0.0, 74, 1.5), (1.5, 76, 0.5), (2, 78, 2) },
        new[] { (0.0, 76, 1.0), (1, 73, 1), (2, 69, 2) },
        new[] { (0.0, 71, 1.0), (1, 74, 1), (2, 79, 1.5), (3.5, 78, 0.5) },
        new[] { (0.0, 76, 3.0), (3, 73, 1) },
        new[] { (0.0, 74, 1.5), (1.5, 76, 0.5), (2, 78, 1), (3, 81, 1) },
        new[] { (0.0, 80, 1.0), (1, 76, 1), (2, 73, 2) },
        new[] { (0.0, 71, 1.0), (1, 74, 1), (2, 78, 1), (3, 76, 1) },
        new[] { (0.0, 74, 4.0) },
    };

    static Synth Render()
    {
        const double bpm = 84, beat = 60 / bpm, bar = 4 * beat;
        const int bars = 16;
        var s = new Synth(bars * bar + 4);
        int[] roll = { 0, 2, 1, 3, 2, 1, 3, 2 };
        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = Chords[b % 4];
            foreach (var n in chord.Take(3)) s.Note(Synth.Voice.Pad, n, t0, bar, 0.035f, (n % 3 - 1) * 0.5f);
            s.Note(Synth.Voice.Bass, chord[0] - 12, t0, beat * 1.8, 0.17f);
            s.Note(Synth.Voice.Bass, chord[0] - 12, t0 + 2 * beat, beat * 1.8, 0.12f);
            for (int e = 0; e < 8; e++)
                s.Note(Synth.Voice.Piano, chord[roll[e]] + 12, t0 + e * beat / 2, beat * 0.85, e % 4 == 0 ? 0.15f : 0.1f, e % 2 == 0 ? -0.35f : 0.35f);
            // A soft pulse on one and three, with a brushed hat between, keeps the beat clear but calm.
            s.Kick(t0, 0.48f);
            s.Kick(t0 + 2 * beat, 0.32f);
            if (b >= 1) { s.Hat(t0 + beat, 0.03f, 300 + b); s.Hat(t0 + 3 * beat, 0.03f, 400 + b); }
            if (b >= 2 && b < 2 + 8 + 4)
                foreach (var (nb, note, len) in Tune[(b - 2) % 8]) s.Note(Synth.Voice.Bell, note, t0 + nb * beat, len * beat * 0.95, 0.15f);
        }
        foreach (var n in Chords[0]) s.Note(Synth.Voice.Piano, n + 12, bars * bar, 3, 0.13f);
        s.Room(0.26f, 0.15);
        s.Master(0.8, 3.0);
        return s;
    }
}
