using System.Diagnostics;
using Wishreel.Engine;
using Wishreel.Host;
using Wishreel.Host.Play;
using Wishreel.Player;

namespace Wishreel.Bench;

/// <summary>
/// A photo list far longer than any theme shows: 1,000 copies of a sample photo (720 × 960) handed
/// over with the video test theme, played headless to its end-of-preview dialog. Prints the
/// process's peak memory (a list decoded whole and kept took 3.6 GB), how many photos the list
/// took, and the most pictures holding pixels at any frame.
/// </summary>
public sealed class PhotoListBenchmark : IBenchmark
{
    public string Name => "photo-list";
    public string Description => "1,000 photos handed over and a theme played: peak memory, pictures decoded at once";

    const int Copies = 1000;

    static string Home => Path.GetFullPath(Path.Combine(ContentRoot.Require(), ".."));

    public void Run(BenchReport report)
    {
        var photo = Path.Combine(ContentRoot.Require(), "builtin", "SamplePhotos", "sample-1.jpg");
        var song = Path.Combine(ContentRoot.Require(), "builtin", "Audio", "BirthdayParty.ogg");
        var settings = Directory.CreateTempSubdirectory("wishreel-bench-").FullName;
        try
        {
            using var app = PlayerApp.Create(new PlayerAppOptions
            {
                Headless = true,
                SettingsFolder = settings,
                BuiltinOverlays = new[] { Path.Combine(Home, "tests", "test-content", "builtin") },
            });
            PlayHost.Attach(app, TextWriter.Null);
            app.Start();
            var sw = Stopwatch.StartNew();
            app.Bridge.SendMessage("UserData", "SpritePathString", string.Join('?', Enumerable.Repeat(photo, Copies)));
            app.Bridge.SendMessage("UserData", "FromArrangeImages", $"{photo}`{song}`TestVideo");
            int mostWithPixels = 0;
            bool ended = app.RunUntil(() =>
            {
                mostWithPixels = Math.Max(mostWithPixels, PhotoAlbum.Of(app.World).PicturesWithPixels);
                return app.World.FindActive("PopupAskPreview") != null;
            }, TimeSpan.FromSeconds(120));
            if (!ended) throw new InvalidOperationException("the test theme did not reach its end-of-preview dialog");
            report.Figure($"photo list of {Copies} copies, photos taken", UserData.Instance?.Card_GetImages.Count ?? 0, "photos", $"{PhotoLimits.MaxPhotos}");
            report.Figure("most pictures holding pixels at once", mostWithPixels, "pictures", $"≤ shown + {PhotoLimits.LookAhead}");
            report.Figure("hand-over to end dialog", sw.Elapsed.TotalSeconds, "s");
            report.Figure("peak resident memory", ProcessMemory.PeakResidentMegabytes(), "MB", "< 400 (3,600 before the list was bounded)");
        }
        finally { Directory.Delete(settings, true); }
    }
}
