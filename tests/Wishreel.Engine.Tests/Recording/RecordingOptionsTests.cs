/*
 * Checks the naming of recordings and the sweeping of working files left in their folder. Each
 * test fills a temp folder with files of chosen names and ages, sets off a sweep and looks at
 * which remain. A working file starts with a dot and may carry its writer's process id: it goes
 * when that process has ended and stays while it runs, and without an id its age decides. Asking
 * for a new name sets off the sweep in the first test; the second calls SweepNow.
 */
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
            // Thirty days old, to show that age alone does not condemn a file: without the leading
            // dot it is no working file.
            File.SetLastWriteTimeUtc(kept, DateTime.UtcNow - TimeSpan.FromDays(30));

            var options = new RecordingOptions { OutputFolder = folder };
            // Twenty calls without a pause may expose names that rest on the clock alone.
            var names = Enumerable.Range(0, 20).Select(_ => options.NewRecordingPath(".mp4")).ToList();

            Assert.Equal(names.Count, names.Distinct().Count());
            Assert.All(names, n => Assert.StartsWith(Path.Combine(folder, "recording_"), n));
            Assert.False(File.Exists(old));
            Assert.True(File.Exists(recent)); // perhaps another app's recording under way
            Assert.True(File.Exists(kept));   // finished videos are never touched
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Working_files_of_a_process_that_is_gone_are_swept_at_once_those_of_a_running_one_stay()
    {
        var folder = Directory.CreateTempSubdirectory("wishreel-working-").FullName;
        try
        {
            // A live process other than this one, to own files that must stay; 30 s is meant to
            // outlast the test, which kills it at the end.
            using var running = System.Diagnostics.Process.Start("sleep", "30");
            var gone = GonePid();
            var killed = Path.Combine(folder, $".recording_2020_01_01_00_00_00_000.pid{gone}.video.mp4");
            var killedAudio = Path.Combine(folder, $".recording_2020_01_01_00_00_00_000.pid{gone}.audio.m4a");
            var live = Path.Combine(folder, $".recording_2020_01_01_00_00_00_001.pid{running.Id}.part.mp4");
            var mine = Path.Combine(folder, WorkingFiles.Name("recording_2020_01_01_00_00_00_002", "part.mp4"));
            var oldLive = Path.Combine(folder, $".recording_2020_01_01_00_00_00_003.pid{running.Id}.video.mp4");
            var noPid = Path.Combine(folder, ".recording_2020_01_01_00_00_00_004.video.mp4");
            var someoneElses = Path.Combine(folder, ".hidden-notes");
            foreach (var f in new[] { killed, killedAudio, live, mine, oldLive, noPid, someoneElses }) File.WriteAllText(f, "x");
            // Past the one-hour rule, so its survival shows that a live writer outranks age.
            File.SetLastWriteTimeUtc(oldLive, DateTime.UtcNow - TimeSpan.FromHours(3));
            // Old and dotted as well, but outside the ".recording_*" pattern, so the sweep must
            // pass it by.
            File.SetLastWriteTimeUtc(someoneElses, DateTime.UtcNow - TimeSpan.FromHours(3));

            WorkingFiles.SweepNow(folder, ".recording_*");

            Assert.False(File.Exists(killed));
            Assert.False(File.Exists(killedAudio));
            Assert.True(File.Exists(live));    // its writer still runs, however old the file
            Assert.True(File.Exists(oldLive));
            Assert.True(File.Exists(mine));
            Assert.True(File.Exists(noPid));   // no writer named, recent: the one-hour rule
            Assert.True(File.Exists(someoneElses));
            Assert.Equal(Environment.ProcessId, WorkingFiles.OwnerOf(mine));
            Assert.Null(WorkingFiles.OwnerOf(noPid));
            running.Kill();
        }
        finally { Directory.Delete(folder, true); }
    }

    // The id of a process that has just ended (the kernel does not hand it out again at once).
    static int GonePid()
    {
        using var p = System.Diagnostics.Process.Start("true");
        // Without this wait the process might still be running when its id is used, and its files
        // would be kept.
        p.WaitForExit();
        return p.Id;
    }
}
