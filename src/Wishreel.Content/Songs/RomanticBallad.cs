namespace Wishreel.Content.Songs;

/// <summary>
/// "Moonlit Promise": a romantic ballad at 76 beats a minute — piano arpeggios over warm pads, a
/// singing bell melody and a soft kick on beats one and three, the slow heartbeat that love and
/// anniversary themes pulse to.
/// </summary>
public static class RomanticBallad
{
    public static BuiltinSongs.Song Song { get; } = new("RomanticBallad", "Moonlit Promise", Render);

    // D major: I–vi–IV–V, then ii–V–I–IV for the bridge; four notes each (the top doubles the root).
    static readonly int[][] Chords =
    {
        new[] { 50, 54, 57, 62 }, new[] { 47, 50, 54, 59 }, new[] { 43, 47, 50, 55 }, new[] { 45, 49, 52, 57 },
        new[] { 52, 55, 59, 64 }, new[] { 45, 49, 52, 57 }, new[] { 50, 54, 57, 62 }, new[] { 43, 47, 50, 55 },
    };

    static readonly (double beat, int note, double len)[][] Melody =
    {
        new[] { (0.0, 74, 1.5), (1.5, 73, 0.5), (2, 71, 1), (3, 69, 1) },
        new[] { (0.0, 71, 2.0), (2, 74, 1), (3, 78, 1) },
        new[] { (0.0, 76, 1.5), (1.5, 74, 0.5), (2, 71, 2) },
        new[] { (0.0, 73, 1.0), (1, 74, 1), (2, 76, 2) },
        new[] { (0.0, 79, 1.5), (1.5, 78, 0.5), (2, 76, 1), (3, 74, 1) },
        new[] { (0.0, 76, 2.0), (2, 73, 1), (3, 69, 1) },
        new[] { (0.0, 78, 1.0), (1, 76, 1), (2, 74, 1), (3, 73, 1) },
        new[] { (0.0, 74, 4.0) },
    };

    static Synth Render()
    {
        const double bpm = 76, beat = 60 / bpm, bar = 4 * beat;
        const int bars = 20;
        var s = new Synth(bars * bar + 4);
        int[] roll = { 0, 1, 2, 3, 2, 1, 2, 1 };
        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = Chords[b % 8];
            foreach (var n in chord.Take(3)) s.Note(Synth.Voice.Pad, n, t0, bar, 0.045f, (n % 3 - 1) * 0.5f);
            s.Note(Synth.Voice.Bass, chord[0] - 12, t0, bar * 0.45, 0.17f);
            s.Note(Synth.Voice.Bass, chord[0] - 12, t0 + 2 * beat, bar * 0.45, 0.13f);
            for (int e = 0; e < 8; e++)
                s.Note(Synth.Voice.Piano, chord[roll[e]] + 12, t0 + e * beat / 2, beat * 0.9, e % 4 == 0 ? 0.15f : 0.1f, e % 2 == 0 ? -0.35f : 0.35f);
            // The heartbeat on one and three: what the beat effects of a slow theme follow.
            s.Kick(t0, 0.55f);
            s.Kick(t0 + 2 * beat, 0.42f);
            if (b >= 2 && b < bars - 2)
                foreach (var (nb, note, len) in Melody[(b - 2) % 8])
                    s.Note(Synth.Voice.Bell, note, t0 + nb * beat, len * beat * 0.95, 0.15f, 0.05f);
        }
        foreach (var n in Chords[0]) s.Note(Synth.Voice.Piano, n + 12, bars * bar, 3.5, 0.13f);
        s.Kick(bars * bar, 0.4f);
        s.Room(0.3f, 0.17);
        s.Master(1.2, 3.5);
        return s;
    }
}
