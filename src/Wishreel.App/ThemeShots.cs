using System.Globalization;
using System.Text.Json;
using Wishreel.App.Golden;
using Wishreel.Content.Build;
using Wishreel.Content.Themes;
using Wishreel.Host;
using Wishreel.Host.Stdio;

namespace Wishreel.App;

/// <summary>
/// Pictures of the built-in themes as a person sees them: each theme is handed to the player through
/// the stdio host with its sample photos and default song, exactly as the desktop host hands it over,
/// and the canvas is saved at chosen moments (seconds after the theme appears), then scaled to
/// 360 × 640 with a 256-colour palette (small files for the repository): the docs/themes gallery.
/// </summary>
public static class ThemeShots
{
    public const int Width = 360, Height = 640;

    /// <summary>
    /// The catalogue's thumbnails: the theme alone, as its video records it at its thumbnail moment
    /// (the fixed texts and sample photos of its golden frames, without the watermark), at half size.
    /// Fixed steps from a fixed seed make the same picture on every build.
    /// </summary>
    public static void Thumbnails(IReadOnlyList<ThemeEntry> themes, string builtin, string outFolder, Action<string> report)
    {
        if (!HasDisplay(report)) return;
        Directory.CreateDirectory(outFolder);
        var list = new BuiltinThemes(builtin, themes);
        // The player plays the content being built (content/builtin beside content/scenes), not the app's own.
        var home = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(builtin)));
        foreach (var theme in themes)
        {
            var file = Path.Combine(outFolder, theme.Name + ".png");
            var picture = GoldenFrames.Render(list, theme, new[] { theme.ThumbnailAt }, WithoutWatermark, home)[0];
            File.WriteAllBytes(file + ".part", Wishreel.Backends.Raylib.RaylibImageCodec.Instance.EncodePng(picture));
            File.Move(file + ".part", file, overwrite: true);
            report($"theme {theme.Name}: thumbnail {file}");
        }
    }

    // The watermark belongs to a person's video, not to the catalogue's picture of a theme.
    static void WithoutWatermark(Wishreel.Engine.World world) =>
        world.AddSystem(Wishreel.Engine.FramePhase.BeforeRender, () => world.FindPath("Recorded/watermark")?.SetActive(false));

    /// <summary>Ten moments spread over the theme's playing time, as NN.png under OUT/NAME/.</summary>
    public static void Gallery(IReadOnlyList<ThemeEntry> themes, string builtin, string outFolder, Action<string> report)
    {
        if (!HasDisplay(report)) throw new InvalidOperationException("the gallery needs a display (run under xvfb-run)");
        foreach (var theme in themes)
        {
            var folder = Directory.CreateDirectory(Path.Combine(outFolder, theme.Name)).FullName;
            var times = Enumerable.Range(0, 10).Select(i => Math.Round(theme.PlayingTime * (i + 0.5) / 10, 1)).ToArray();
            Take(theme, builtin, times, times.Select((_, i) => Path.Combine(folder, $"{i + 1:00}.png")).ToArray());
            report($"theme {theme.Name}: 10 moments at {string.Join(", ", times.Select(t => t.ToString(CultureInfo.InvariantCulture)))} s in {folder}");
        }
    }

    static bool HasDisplay(Action<string> report)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        report("no display: theme pictures skipped (run the command under xvfb-run to make them)");
        return false;
    }

    static void Take(ThemeEntry theme, string builtin, IReadOnlyList<double> seconds, IReadOnlyList<string> files)
    {
        var work = Directory.CreateTempSubdirectory("wishreel-shots-").FullName;
        try
        {
            var photos = theme.SamplePhotos.Select(p => Path.Combine(builtin, "SamplePhotos", p + ".jpg")).ToList();
            var song = Path.Combine(builtin, theme.Song + ".ogg");
            var steps = new List<string>
            {
                Send("SpritePathString", string.Join('?', photos)),
                Send("FromArrangeImages", string.Join('`', photos[0], song, theme.Name)),
                JsonSerializer.Serialize(new { until = new { exists = "ThemeParent/" + theme.Name }, timeout = 60 }),
            };
            double at = 0;
            for (int i = 0; i < seconds.Count; i++)
            {
                if (seconds[i] > at) steps.Add(JsonSerializer.Serialize(new { seconds = seconds[i] - at }));
                at = Math.Max(at, seconds[i]);
                steps.Add(JsonSerializer.Serialize(new { screenshot = Path.Combine(work, $"{i}.png") }));
            }
            steps.Add("""{"quit":true}""");
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = StdioHostRunner.Run(new PlayerAppOptions { SettingsFolder = Path.Combine(work, "settings") },
                new StringReader(string.Join('\n', steps)), output, errors);
            var failures = output.ToString().Split('\n').Where(l => l.StartsWith("{\"error\"", StringComparison.Ordinal)).ToList();
            if (code != 0 || failures.Count > 0)
                throw new InvalidOperationException($"theme {theme.Name} could not be pictured: {string.Join("; ", failures)} {errors}".Trim());
            for (int i = 0; i < files.Count; i++)
                FfmpegTool.Run("-i", Path.Combine(work, $"{i}.png"), "-vf",
                    $"scale={Width}:{Height}:flags=lanczos,split[a][b];[b]palettegen=max_colors=256[p];[a][p]paletteuse=dither=sierra2_4a",
                    files[i] + ".part.png");
            for (int i = 0; i < files.Count; i++) File.Move(files[i] + ".part.png", files[i], overwrite: true);
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    static string Send(string method, string text) =>
        JsonSerializer.Serialize(new { send = new { @object = "UserData", method, text } });
}
