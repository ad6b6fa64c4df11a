/*
 * Holds the list of built-in songs and composes two of them from note tables. A Song carries a
 * function rather than finished audio, so nothing is synthesised until ContentBuilder calls
 * Render, and Birthday and Anniversary make a new Synth on each call. Both walk the bars in order,
 * turn bar and beat into seconds, and layer chords, bass, drums and melody at those times. After
 * the loop they add a closing sound, then apply Room and Master to the finished mix.
 */
namespace Wishreel.Content.Songs;

/// <summary>
/// The songs that come with Wishreel, composed here and rendered by <see cref="Synth"/>:
/// a bright birthday song with a four-on-the-floor beat and a gentle anniversary tune here, and the
/// songs of their own files (one line each below).
/// </summary>
public static class BuiltinSongs
{
    /// <summary>A song: its built-in name (under "Audio/") and how to render it.</summary>
    public sealed record Song(string Name, string Title, Func<Synth> Render);

    /// <summary>
    /// Names become file names under Audio/, so they must be unique. This list is initialised
    /// before the note tables below it, which works because the entries only refer to the render
    /// methods and do not run them.
    /// </summary>
    public static IReadOnlyList<Song> All { get; } = new[]
    {
        new Song("BirthdayParty", "Birthday Party", Birthday),
        new Song("ForeverYours", "Forever Yours", Anniversary),
        PopGroove.Song,
        WarmThanks.Song,
        KidsParty.Song,
        RomanticBallad.Song,
    };

    // Chords as MIDI notes of a triad; melody notes as (beat in bar, note, beats long).
    static readonly int[][] BirthdayChords =
    {
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
    };

    /// <summary>
    /// One row per bar, eight bars. The first tuple of a row is written with 0.0 and a decimal
    /// length so that the array's type is inferred with doubles; whole numbers alone would not
    /// compile. The last bar holds its note for three beats and rests for one.
    /// </summary>
    static readonly (double beat, int note, double len)[][] BirthdayPhraseA =
    {
        new[] { (0.0, 67, 1.0), (1, 72, 1), (2, 76, 1), (3, 74, 1) },
        new[] { (0.0, 72, 1.5), (1.5, 71, 0.5), (2, 69, 2) },
        new[] { (0.0, 69, 1.0), (1, 72, 1), (2, 77, 1), (3, 76, 1) },
        new[] { (0.0, 74, 2.0), (2, 71, 1), (3, 67, 1) },
        new[] { (0.0, 76, 1.0), (1, 79, 1), (2, 76, 1), (3, 72, 1) },
        new[] { (0.0, 69, 1.0), (1, 72, 1), (2, 76, 2) },
        new[] { (0.0, 77, 1.0), (1, 76, 1), (2, 74, 1), (3, 72, 1) },
        new[] { (0.0, 74, 3.0) },
    };

    /// <summary>
    /// The contrasting middle phrase, also eight rows, because Birthday picks the row with the bar
    /// number modulo 8.
    /// </summary>
    static readonly (double beat, int note, double len)[][] BirthdayPhraseB =
    {
        new[] { (0.0, 72, 0.5), (0.5, 74, 0.5), (1, 76, 1), (2, 79, 2) },
        new[] { (0.0, 77, 0.5), (0.5, 76, 0.5), (1, 74, 1), (2, 71, 2) },
        new[] { (0.0, 76, 1.0), (1, 72, 1), (2, 69, 1), (3, 72, 1) },
        new[] { (0.0, 74, 1.5), (1.5, 72, 0.5), (2, 71, 1), (3, 74, 1) },
        new[] { (0.0, 79, 1.0), (1, 76, 0.5), (1.5, 79, 0.5), (2, 81, 2) },
        new[] { (0.0, 79, 1.0), (1, 76, 1), (2, 72, 2) },
        new[] { (0.0, 77, 1.0), (1, 76, 1), (2, 74, 1), (3, 71, 1) },
        new[] { (0.0, 72, 4.0) },
    };

    /// <summary>
    /// Plays the phrases as A, B, A over a four-bar chord loop. The first two bars are thinner,
    /// without bass or snare and with a single kick, and the last bar drops the hats.
    /// </summary>
    static Synth Birthday()
    {
        // A beat is 0.5 seconds and a bar 2, so 24 bars take 48 seconds; the Synth gets 2 more for
        // the closing hit.
        const double bpm = 120, beat = 60 / bpm, bar = 4 * beat;
        const int bars = 24;
        var s = new Synth(bars * bar + 2);
        var phrases = new[] { BirthdayPhraseA, BirthdayPhraseB, BirthdayPhraseA };
        // Each hat and snare gets its own seed, and counting from 1 keeps the seeds the same on
        // every render.
        int seed = 1;
        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = BirthdayChords[b % 4];
            bool intro = b < 2, outro = b == bars - 1;

            // The last argument varies with the pitch: note 60 gives -0.4, while 64 and 67 give 0.
            foreach (var n in chord) s.Note(Synth.Voice.Pad, n, t0, bar * 0.98, 0.05f, (n % 3 - 1) * 0.4f);
            for (int e = 0; e < 8; e++)
            {
                // Bouncing bass on the eighths, root and octave.
                if (!intro) s.Note(Synth.Voice.Bass, chord[0] - 24 + (e % 2 == 1 ? 12 : 0), t0 + e * beat / 2, beat / 2 * 0.8, 0.22f);
                // A quiet bell arpeggio high above.
                s.Note(Synth.Voice.Bell, chord[e % 3] + 24, t0 + e * beat / 2, beat / 2, 0.035f, e % 2 == 0 ? -0.5f : 0.5f);
                if (!outro) s.Hat(t0 + e * beat / 2, e % 2 == 0 ? 0.05f : 0.08f, seed++);
            }
            for (int q = 0; q < 4; q++)
            {
                if (!intro || q == 0) s.Kick(t0 + q * beat, 0.6f);
                // The snare falls on the second and fourth beats.
                if (!intro && q % 2 == 1) s.Snare(t0 + q * beat, 0.2f, seed++);
            }
            // Bar 13 gives phrase 1, row 5. Three phrases of eight rows cover exactly 24 bars, so
            // raising the bar count needs another phrase or the index runs past the end.
            foreach (var (nb, note, len) in phrases[b / 8][b % 8])
                s.Note(Synth.Voice.Pluck, note, t0 + nb * beat, len * beat * 0.92, 0.42f, 0.1f);
        }
        // The closing hit lands at 48 seconds, and its note ends at 49.5, inside the extra time.
        s.Kick(bars * bar, 0.9f);
        s.Note(Synth.Voice.Pluck, 72, bars * bar, 1.5, 0.3f);
        s.Room(0.18f);
        s.Master(0.05, 1.5);
        return s;
    }

    /// <summary>
    /// The fourth note of each chord is its root an octave up, which gives the piano figure its
    /// top.
    /// </summary>
    static readonly int[][] AnniversaryChords =
    {
        new[] { 53, 57, 60, 65 }, new[] { 50, 53, 57, 62 }, new[] { 46, 50, 53, 58 }, new[] { 48, 52, 55, 60 },
    };

    static readonly (double beat, int note, double len)[][] AnniversaryMelody =
    {
        new[] { (0.0, 72, 2.0), (2, 69, 1), (3, 70, 1) },
        new[] { (0.0, 72, 3.0), (3, 74, 1) },
        new[] { (0.0, 70, 2.0), (2, 69, 1), (3, 67, 1) },
        new[] { (0.0, 67, 3.0), (3, 69, 1) },
        new[] { (0.0, 72, 1.5), (1.5, 74, 0.5), (2, 77, 2) },
        new[] { (0.0, 76, 1.0), (1, 74, 1), (2, 72, 2) },
        new[] { (0.0, 70, 1.0), (1, 72, 1), (2, 74, 1), (3, 70, 1) },
        new[] { (0.0, 72, 4.0) },
    };

    /// <summary>
    /// At 72 beats per minute a bar lasts about 3.33 seconds, so 16 bars take about 53.3, and 4
    /// more leave room for the final chord.
    /// </summary>
    static Synth Anniversary()
    {
        const double bpm = 72, beat = 60 / bpm, bar = 4 * beat;
        const int bars = 16;
        var s = new Synth(bars * bar + 4);
        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = AnniversaryChords[b % 4];
            // The pad leaves out the doubled root.
            foreach (var n in chord.Take(3)) s.Note(Synth.Voice.Pad, n, t0, bar, 0.04f, (n % 3 - 1) * 0.5f);
            s.Note(Synth.Voice.Bass, chord[0] - 12, t0, bar * 0.9, 0.16f);
            // Rolling piano: up and down the chord in eighths.
            int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
            // Each note lasts 0.9 of a beat but the next starts after half a beat, so they ring
            // into each other; the first of the bar is louder.
            for (int e = 0; e < 8; e++)
                s.Note(Synth.Voice.Piano, chord[order[e]] + 12, t0 + e * beat / 2, beat * 0.9, e == 0 ? 0.16f : 0.11f, e % 2 == 0 ? -0.3f : 0.3f);
            // A soft heartbeat on the first beat keeps the pulse for effects that follow the beat.
            s.Kick(t0, 0.45f);
            s.Kick(t0 + 2 * beat, 0.25f);
            // The melody waits two bars, plays its eight rows once, then repeats the first six:
            // bar 10 returns to row 0 and bar 15 ends on row 5, whose last note is 72.
            if (b >= 2 && b < 2 + 8 + 6)
            {
                var m = AnniversaryMelody[(b - 2) % 8];
                foreach (var (nb, note, len) in m) s.Note(Synth.Voice.Bell, note, t0 + nb * beat, len * beat * 0.95, 0.16f);
            }
        }
        // The first chord returns with all four notes struck together, held for 3 of the 4 spare
        // seconds.
        foreach (var n in AnniversaryChords[0]) s.Note(Synth.Voice.Piano, n + 12, bars * bar, 3, 0.14f);
        s.Room(0.28f, 0.16);
        s.Master(1.0, 3.0);
        return s;
    }
}
