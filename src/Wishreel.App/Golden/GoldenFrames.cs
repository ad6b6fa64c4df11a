using System.Globalization;
using Wishreel.Backends.Raylib;
using Wishreel.Content.Themes;
using Wishreel.Engine;
using Wishreel.Host.Render;

namespace Wishreel.App.Golden;

/// <summary>
/// Golden frames: three pictures of every built-in theme at fixed moments of its recording, with its
/// sample photos, its own song and fixed texts, kept under tests/golden/THEME/1.png … 3.png. Rendering
/// them again and comparing (<see cref="FrameDifference"/>) shows when a change moved or recoloured
/// what a theme draws; <c>wishreel content golden --update</c> takes new ones on purpose.
/// </summary>
public static class GoldenFrames
{
    public const string UpdateCommand = "./wishreel content golden --update";

    /// <summary>The moments, as shares of the theme's playing time: the opening, the middle, late in the story.</summary>
    public static readonly double[] Shares = { 0.2, 0.45, 0.7 };

    /// <summary>The texts every golden frame and thumbnail shows, so that no picture depends on the day it was made.</summary>
    public const string Name = "Amelia", Day = "24", Month = "December";

    public static string Folder(string project) => Path.Combine(project, "tests", "golden");

    public static double[] Moments(ThemeEntry theme) =>
        Shares.Select(s => Math.Round(theme.PlayingTime * s, 1)).ToArray();

    /// <summary>The job a golden frame or thumbnail of <paramref name="theme"/> is taken from.</summary>
    /// <param name="home">The folder holding the content/ to play from; null is the app's own.</param>
    public static RenderJob Job(BuiltinThemes themes, ThemeEntry theme, string? home = null) =>
        new(theme.Name, themes.SamplePhotos(theme), themes.Song(theme), "unused.mp4")
        {
            VideoType = theme.VideoType, Name = Name, Date = Day, Month = Month, Home = home,
        };

    /// <summary>The theme's pictures at <paramref name="seconds"/>, at half size.</summary>
    public static IReadOnlyList<DecodedImage> Render(BuiltinThemes themes, ThemeEntry theme, IReadOnlyList<double> seconds, Action<World>? instrument = null, string? home = null) =>
        StillFrames.Take(Job(themes, theme, home), seconds, instrument).Select(s => HalfSize.Of(s.Width, s.Height, s.Rgba)).ToList();

    /// <summary>The golden file of frame <paramref name="index"/> (from 0).</summary>
    public static string File(string folder, ThemeEntry theme, int index) => Path.Combine(folder, theme.Name, $"{index + 1}.png");

    /// <summary>Renders the theme's golden frames and writes them (over the old ones).</summary>
    public static void Update(BuiltinThemes themes, ThemeEntry theme, string folder, Action<string> report)
    {
        var moments = Moments(theme);
        var pictures = Render(themes, theme, moments);
        Directory.CreateDirectory(Path.Combine(folder, theme.Name));
        for (int i = 0; i < pictures.Count; i++)
        {
            var file = File(folder, theme, i);
            System.IO.File.WriteAllBytes(file + ".part", RaylibImageCodec.Instance.EncodePng(pictures[i]));
            System.IO.File.Move(file + ".part", file, overwrite: true);
            report($"{theme.Name} {i + 1} at {Seconds(moments[i])} s: written {file}");
        }
    }

    /// <summary>One frame compared with its golden picture.</summary>
    public sealed record Comparison(ThemeEntry Theme, int Index, double Seconds, double Difference)
    {
        public bool Passes => Difference <= FrameDifference.Limit;
        public override string ToString() =>
            $"{Theme.Name} {Index + 1} at {GoldenFrames.Seconds(Seconds)} s: {Difference * 100:0.000}% of pixels differ (limit {FrameDifference.Limit * 100:0.0##}%) {(Passes ? "ok" : "CHANGED")}";
    }

    /// <summary>Renders the theme again and compares each frame with its golden picture.</summary>
    /// <exception cref="InvalidOperationException">The theme has no golden frames (the message says how to make them).</exception>
    public static IReadOnlyList<Comparison> Check(BuiltinThemes themes, ThemeEntry theme, string folder, Action<World>? instrument = null)
    {
        var moments = Moments(theme);
        var golden = new List<DecodedImage>();
        for (int i = 0; i < moments.Length; i++)
        {
            var file = File(folder, theme, i);
            if (!System.IO.File.Exists(file))
                throw new InvalidOperationException($"the theme {theme.Name} has no golden frame {file}: run {UpdateCommand} to take them");
            golden.Add(RaylibImageCodec.Instance.Decode(System.IO.File.ReadAllBytes(file)));
        }
        var pictures = Render(themes, theme, moments, instrument);
        return pictures.Select((p, i) => new Comparison(theme, i, moments[i], FrameDifference.Measure(p, golden[i]))).ToList();
    }

    static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);
}
