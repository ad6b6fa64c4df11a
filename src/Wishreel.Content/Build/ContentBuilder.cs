using Wishreel.Content.Photos;
using Wishreel.Content.Songs;

namespace Wishreel.Content.Build;

/// <summary>
/// Turns the content sources made in code into the built-in resources under content/builtin:
/// the songs (Audio/NAME.ogg) and the sample photos (SamplePhotos/NAME.jpg). Each file is written
/// under a temporary name and moved into place when complete, so a failed build leaves no half file.
/// <para>The same sources always give the same bytes: the encoders run on one thread with ffmpeg's
/// bit-exact flags (no version strings, the Ogg stream serial numbers fixed rather than random), and
/// nothing but the title and artist is written as metadata.</para>
/// </summary>
public sealed class ContentBuilder(string builtinFolder, Action<string> report)
{
    static readonly string[] Reproducible = { "-threads", "1", "-fflags", "+bitexact", "-flags", "+bitexact", "-map_metadata", "-1" };

    /// <summary>The built-in files this builder writes ("Audio/NAME.ogg", "SamplePhotos/NAME.jpg").</summary>
    public static IReadOnlySet<string> Outputs { get; } =
        BuiltinSongs.All.Select(s => $"Audio/{s.Name}.ogg").Concat(SamplePhotos.All.Select(p => $"SamplePhotos/{p.Name}.jpg")).ToHashSet(StringComparer.Ordinal);

    public void BuildSongs()
    {
        var dir = Directory.CreateDirectory(Path.Combine(builtinFolder, "Audio")).FullName;
        foreach (var song in BuiltinSongs.All)
        {
            report($"song {song.Name}: synthesising");
            var wav = Path.Combine(Path.GetTempPath(), $"wishreel-{song.Name}-{Environment.ProcessId}.wav");
            File.WriteAllBytes(wav, song.Render().ToWav());
            try
            {
                var target = Path.Combine(dir, song.Name + ".ogg");
                var temp = target + ".part.ogg";
                FfmpegTool.Run(new[] { "-i", wav }.Concat(Reproducible).Concat(new[] { "-c:a", "libvorbis", "-q:a", "4",
                    "-metadata", $"title={song.Title}", "-metadata", "artist=Wishreel", temp }).ToArray());
                File.Move(temp, target, overwrite: true);
                report($"song {song.Name}: {new FileInfo(target).Length / 1024} KiB");
            }
            finally { File.Delete(wav); }
        }
    }

    public void BuildSamplePhotos()
    {
        var dir = Directory.CreateDirectory(Path.Combine(builtinFolder, "SamplePhotos")).FullName;
        foreach (var portrait in SamplePhotos.All)
        {
            var png = Path.Combine(Path.GetTempPath(), $"wishreel-{portrait.Name}-{Environment.ProcessId}.png");
            File.WriteAllBytes(png, SamplePhotos.Paint(portrait).ToPng());
            try
            {
                var target = Path.Combine(dir, portrait.Name + ".jpg");
                var temp = target + ".part.jpg";
                FfmpegTool.Run(new[] { "-i", png }.Concat(Reproducible).Concat(new[] { "-q:v", "3", temp }).ToArray());
                File.Move(temp, target, overwrite: true);
                report($"photo {portrait.Name}: {new FileInfo(target).Length / 1024} KiB");
            }
            finally { File.Delete(png); }
        }
    }
}
