/*
 * Checks that preparing a capture folder sweeps the working file of a process that has ended, and
 * leaves alone both this running process's working file and a finished video.
 */
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;
using Wishreel.Host.Capture;

namespace Wishreel.Host.Tests.Capture;

public class CaptureFolderTests
{
    [Fact]
    public void Working_files_name_their_process_and_a_killed_captures_are_swept_when_the_folder_is_next_used()
    {
        var root = Directory.CreateTempSubdirectory("wishreel-capture-").FullName;
        try
        {
            var folder = new CaptureFolder(root);
            var partials = new PartialFiles(Path.Combine(root, "clip.mp4"));
            Assert.Equal(Path.Combine(root, $".clip.pid{Environment.ProcessId}.part.mp4"), partials.Part);
            Assert.Equal(Environment.ProcessId, WorkingFiles.OwnerOf(partials.Named("video.mp4")));

            // A process that has already exited lends its id, so this file looks like one left by
            // a killed capture.
            using (var ended = System.Diagnostics.Process.Start("true")!) { ended.WaitForExit(); File.WriteAllText(Path.Combine(root, $".clip.pid{ended.Id}.part.mp4"), "cut off"); }
            File.WriteAllText(partials.Part, "being written");
            File.WriteAllText(Path.Combine(root, "finished.mp4"), "a capture");

            folder.Ensure();

            // Ordinal order puts the dot before the letter f, so the comparison does not depend on
            // how the folder is listed.
            Assert.Equal(new[] { $".clip.pid{Environment.ProcessId}.part.mp4", "finished.mp4" },
                Directory.GetFiles(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }
}
