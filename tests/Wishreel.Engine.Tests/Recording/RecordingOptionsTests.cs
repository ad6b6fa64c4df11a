using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Recording;

public class RecordingOptionsTests
{
    [Fact]
    public void Names_are_never_handed_out_twice_and_abandoned_working_files_are_swept()
    {
        var folder = Directory.CreateTempSubdirectory("wishreel-names-").FullName;
        try
        {
            var old = Path.Combine(folder, ".recording_2020_01_01_00_00_00_000.video.mp4");
            var recent = Path.Combine(folder, ".recording_2020_01_01_00_00_00_001.video.mp4");
            var kept = Path.Combine(folder, "recording_2020_01_01_00_00_00_000.mp4");
            foreach (var f in new[] { old, recent, kept }) File.WriteAllText(f, "x");
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow - TimeSpan.FromHours(2));
            File.SetLastWriteTimeUtc(kept, DateTime.UtcNow - TimeSpan.FromDays(30));

            var options = new RecordingOptions { OutputFolder = folder };
            var names = Enumerable.Range(0, 20).Select(_ => options.NewRecordingPath(".mp4")).ToList();

            Assert.Equal(names.Count, names.Distinct().Count());
            Assert.All(names, n => Assert.StartsWith(Path.Combine(folder, "recording_"), n));
            Assert.False(File.Exists(old));
            Assert.True(File.Exists(recent)); // perhaps another app's recording under way
            Assert.True(File.Exists(kept));   // finished videos are never touched
        }
        finally { Directory.Delete(folder, true); }
    }
}
