/*
 * Paints portraits from plain descriptions: All holds the list, Paint turns one entry into a new
 * canvas, and ContentBuilder encodes that canvas as a photo. Painting runs from back to front,
 * since later shapes cover earlier ones: gradient, lights, figures, then vignette and grain over
 * everything. Randomness comes only from the portrait's seed, so the same description gives the
 * same picture again.
 */
using System.Numerics;
using Wishreel.Content.Imaging;
using Wishreel.Engine;

namespace Wishreel.Content.Photos;

/// <summary>
/// Generated sample pictures: stylised portraits (one person or a couple) in front of soft party
/// lights, so a theme can be tried before a person has chosen photos of their own.
/// </summary>
public static class SamplePhotos
{
    /// <summary>
    /// Positions follow the canvas size, but the figures' radii and offsets and the lights' radii
    /// are in pixels, so a larger canvas would show smaller people unless those numbers are scaled
    /// too.
    /// </summary>
    public const int Width = 720;
    public const int Height = 960;

    /// <summary>One figure of a portrait: where it stands and its colours.</summary>
    public sealed record Figure(float CentreX, float Scale, Color Skin, Color Hair, Color Clothes, bool LongHair);

    /// <summary>A whole picture: background, lights and figures.</summary>
    public sealed record Portrait(string Name, Color Top, Color Bottom, Color[] Lights, Figure[] Figures, int Seed);

    static Color Hex(string h) => Color.ParseHex(h);

    /// <summary>The built-in set.</summary>
    public static IReadOnlyList<Portrait> All { get; } = new[]
    {
        new Portrait("sample-1", Hex("#3B1F4A"), Hex("#E88A6B"), new[] { Hex("#FFD27A"), Hex("#FF9FB2"), Hex("#FFF1C9") },
            new[] { new Figure(0.5f, 1f, Hex("#E9B99A"), Hex("#3A2418"), Hex("#C2416B"), true) }, 11),
        new Portrait("sample-2", Hex("#10324A"), Hex("#5FA8C8"), new[] { Hex("#BFE9FF"), Hex("#FFE6A8"), Hex("#FFFFFF") },
            new[] { new Figure(0.5f, 1f, Hex("#C98E6B"), Hex("#1C120D"), Hex("#F2F0E6"), false) }, 23),
        new Portrait("sample-3", Hex("#4A1930"), Hex("#F3B5A5"), new[] { Hex("#FFC8D8"), Hex("#FFE3A3"), Hex("#FFFFFF") },
            new[]
            {
                new Figure(0.36f, 0.9f, Hex("#F0C7AA"), Hex("#7A4A26"), Hex("#8E2F4F"), true),
                new Figure(0.66f, 0.98f, Hex("#D9A27F"), Hex("#2B1B12"), Hex("#2E3F66"), false),
            }, 37),
        new Portrait("sample-4", Hex("#2B3A1F"), Hex("#E9D59A"), new[] { Hex("#FFF3B0"), Hex("#FFD0A1"), Hex("#D8FFB0") },
            new[] { new Figure(0.5f, 0.95f, Hex("#8D5A3F"), Hex("#120B08"), Hex("#E0A526"), true) }, 41),
        new Portrait("sample-5", Hex("#1E1B3A"), Hex("#B48BD9"), new[] { Hex("#E7D2FF"), Hex("#FFC4E1"), Hex("#C9F0FF") },
            new[]
            {
                new Figure(0.34f, 0.95f, Hex("#B67D5C"), Hex("#1A100B"), Hex("#F4F1EA"), false),
                new Figure(0.64f, 0.9f, Hex("#F2CFB6"), Hex("#C7903F"), Hex("#C23B5A"), true),
            }, 53),
    };

    public static Canvas Paint(Portrait p)
    {
        var c = new Canvas(Width, Height);
        c.VerticalGradient(p.Top, p.Bottom);
        // Each light takes its draws in a fixed order: colour, x, y, radius, opacity. Adding or
        // reordering a draw changes every later light in all the portraits.
        var rng = new Random(p.Seed);
        // Out-of-focus party lights behind the people.
        for (int i = 0; i < 26; i++)
        {
            var light = p.Lights[rng.Next(p.Lights.Length)];
            var centre = new Vector2(rng.Next(Width), rng.Next((int)(Height * 0.75f)));
            // The radius runs from 18 up to 64 pixels, so the glow around the largest light
            // reaches about 141.
            var r = 18 + (float)rng.NextDouble() * 46;
            c.Glow(centre, r * 2.2f, light.WithAlpha(0.18f));
            c.Ellipse(centre, new Vector2(r, r), light.WithAlpha(0.22f + (float)rng.NextDouble() * 0.2f), softness: 6f);
        }
        // Smaller figures are painted first, so the larger one stands in front where they overlap:
        // in sample-3 the figure at scale 0.98 covers the one at 0.9.
        foreach (var f in p.Figures.OrderBy(f => f.Scale)) PaintFigure(c, f);
        c.Vignette(0.35f);
        // Grain comes after the vignette, so the noise is equally strong in the darkened corners
        // and in the middle.
        c.Grain(0.025f, p.Seed);
        return c;
    }

    /// <summary>
    /// Builds one figure from offsets around the head's centre, each multiplied by the scale, so
    /// the proportions hold at any size. The order of the calls is the layering: moving one changes
    /// what hides what.
    /// </summary>
    static void PaintFigure(Canvas c, Figure f)
    {
        float s = f.Scale, cx = f.CentreX * Width;
        // A smaller figure's head sits lower, as a shorter person's would: scale 1 puts it at row
        // 384, scale 0.9 at about row 396.
        float headY = Height * (0.40f + (1 - s) * 0.12f);
        var headR = new Vector2(95 * s, 118 * s);
        var shade = Color.Lerp(f.Skin, Color.Black, 0.18f);

        // Hair behind the head, then shoulders, neck and (for long hair) the strands over the shoulders.
        c.Ellipse(new Vector2(cx, headY - 14 * s), new Vector2(112 * s, 124 * s), f.Hair, softness: 3f);
        // At scale 1 this ellipse spans rows 564 to 1144, so the bottom of the picture cuts it off
        // and only the shoulders and chest show.
        c.Ellipse(new Vector2(cx, headY + 470 * s), new Vector2(270 * s, 290 * s), f.Clothes, softness: 3f);
        c.Ellipse(new Vector2(cx - 60 * s, headY + 230 * s), new Vector2(120 * s, 50 * s), Color.Lerp(f.Clothes, Color.White, 0.15f).WithAlpha(0.3f), softness: 30f);
        // The neck runs from 70 to 200 below the head's centre: its top is hidden by the head,
        // painted later, and its foot overlaps the clothes, which begin at 180.
        c.RoundedRect(cx - 38 * s, headY + 70 * s, 76 * s, 130 * s, 30 * s, shade);
        // The strands are mirrored by side, and the opposite tilts of 6 degrees spread their lower
        // ends outwards. They are painted before the head, so the face covers their inner edges.
        if (f.LongHair)
            foreach (var side in new[] { -1f, 1f })
                c.Ellipse(new Vector2(cx + side * 92 * s, headY + 110 * s), new Vector2(52 * s, 175 * s), f.Hair, softness: 4f, rotationDegrees: side * -6);
        // Head with light from the upper left.
        c.Ellipse(new Vector2(cx, headY), headR, f.Skin, softness: 2.5f);
        // Shifted right and down with a 40-pixel soft edge, the darker tone leaves the upper left
        // of the face lighter.
        c.Ellipse(new Vector2(cx + 30 * s, headY + 20 * s), headR * 0.9f, shade.WithAlpha(0.35f), softness: 40f);
        c.Glow(new Vector2(cx - 30 * s, headY - 30 * s), 90 * s, Color.White.WithAlpha(0.12f));
        // Cheeks and a smile's hint.
        c.Glow(new Vector2(cx - 45 * s, headY + 30 * s), 28 * s, Color.ParseHex("#FF6F7F").WithAlpha(0.25f));
        c.Glow(new Vector2(cx + 45 * s, headY + 30 * s), 28 * s, Color.ParseHex("#FF6F7F").WithAlpha(0.25f));
        c.Ellipse(new Vector2(cx, headY + 55 * s), new Vector2(26 * s, 7 * s), Color.Lerp(f.Skin, Color.ParseHex("#8A2F3A"), 0.5f).WithAlpha(0.7f), softness: 3f);
        // Closed, smiling eyes.
        foreach (var side in new[] { -1f, 1f })
            c.Ellipse(new Vector2(cx + side * 36 * s, headY - 4 * s), new Vector2(15 * s, 4 * s), Color.Lerp(f.Hair, Color.Black, 0.3f).WithAlpha(0.8f), softness: 2f);
        // Fringe over the forehead.
        c.Ellipse(new Vector2(cx - 20 * s, headY - 92 * s), new Vector2(88 * s, 42 * s), f.Hair, softness: 3f, rotationDegrees: -12);
        // The two fringe pieces tilt opposite ways, so the hair falls towards both sides from a
        // high point near the middle.
        c.Ellipse(new Vector2(cx + 40 * s, headY - 88 * s), new Vector2(60 * s, 36 * s), f.Hair, softness: 3f, rotationDegrees: 18);
    }
}
