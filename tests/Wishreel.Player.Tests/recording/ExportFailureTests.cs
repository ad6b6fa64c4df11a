/*
 * Drives exports into failure and checks what is left behind. A RecordingRig takes a theme to the
 * personalisation screen, Export starts the recording, and the fault is either prepared beforehand
 * or struck once the encoder is running. AssertBackOnPersonalisation then checks the return with
 * its reason, and ChildProcesses shows whether an encoder survived. Faults in the output folder
 * must be in place before Export is called.
 */
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// Exports that cannot finish: no recording template, a recording that cannot start, ffmpeg missing or
/// killed, an output folder that cannot be written, the person cancelling, the app closing. Each ends
/// with no file under the final name and no working file; all but the last give the person their
/// personalisation screen back with the reason.
/// </summary>
public class ExportFailureTests
{
    /// <summary>
    /// The first three causes are set up before the export starts; the last four strike while it is
    /// recording.
    /// </summary>
    public enum Cause { NoRecordingTemplate, FolderInTheWay, FfmpegMissing, FfmpegKilled, Cancelled, CancelButton, BackKey }

    [Theory]
    [InlineData(Cause.NoRecordingTemplate, "has no recording template (recording_theme/TestVideo)")]
    [InlineData(Cause.FolderInTheWay, "The video could not be made: ")]
    [InlineData(Cause.FfmpegMissing, "ffmpeg is not installed at '/nonexistent/bin/ffmpeg': run sudo apt-get install ffmpeg")]
    [InlineData(Cause.FfmpegKilled, "The video could not be made: ffmpeg failed")]
    [InlineData(Cause.Cancelled, "The export was cancelled")]
    [InlineData(Cause.CancelButton, "The export was cancelled")]
    [InlineData(Cause.BackKey, "The export was cancelled")]
    public void An_export_that_cannot_finish_leaves_no_file_and_gives_the_personalisation_screen_back(Cause cause, string reason)
    {
        // Null is for the two causes that need no ffmpeg at all.
        var ffmpeg = cause switch
        {
            Cause.FfmpegMissing => new FfmpegOptions { FfmpegPath = "/nonexistent/bin/ffmpeg" },
            Cause.FfmpegKilled or Cause.Cancelled or Cause.CancelButton or Cause.BackKey => new FfmpegOptions(),
            _ => null,
        };
        using var rig = new RecordingRig(ffmpeg, recordingTemplates: cause != Cause.NoRecordingTemplate);
        // A plain file at the folder's path keeps the folder from being created there.
        if (cause == Cause.FolderInTheWay) File.WriteAllText(rig.Videos, "a file where the recordings folder should be");
        rig.HandOver("TestVideo", "2D", rig.Song(4), rig.Photo("p0"));
        rig.Export();

        // True only for the four causes given default options: a null ffmpeg and the
        // "/nonexistent" path both skip the block. The wait inside it makes sure there are working
        // files to clean up, otherwise an empty folder at the end would prove nothing.
        if (ffmpeg?.FfmpegPath == "ffmpeg")
        {
            // Mid-recording: the encoder has its working files.
            Assert.True(rig.F.RunUntil(() => RecordVideo.IsRecording && rig.FilesLeft().Length > 0 && rig.Recorder.RecordedSeconds > 0.3, 30),
                "the recording did not get under way");
            switch (cause)
            {
                case Cause.FfmpegKilled:
                    // Named returns only children of this test process, so an ffmpeg started by
                    // anything else on the machine is left alone. An empty list must fail here, as
                    // the loop would then kill nothing.
                    var killed = ChildProcesses.Named("ffmpeg");
                    Assert.NotEmpty(killed);
                    foreach (var p in killed) p.Kill();
                    break;
                // Three ways to cancel, by direct call, by the button on the loading canvas and by
                // the back key, all ending with the same reason.
                case Cause.Cancelled: rig.Scene!.CancelExport(); break;
                case Cause.CancelButton: rig.F.World.FindPath("Screen/loadingcanvas/Cancel")!.GetComponent<Button>()!.Press(); break;
                case Cause.BackKey: Input.InjectBack(); break;
            }
        }
        rig.AssertBackOnPersonalisation(reason);
        Assert.Empty(ChildProcesses.Named("ffmpeg"));
    }

    [Fact]
    public void A_start_that_throws_stops_the_song_and_lowers_the_recording_flag_in_its_frame()
    {
        using var rig = new RecordingRig();
        File.WriteAllText(rig.Videos, "a file where the recordings folder should be");
        rig.Personalised("TestVideo", "2D", rig.Song(3));
        rig.Export();
        var song = rig.Recorder.microphoneSource!;
        // RunUntil stops once this line is logged and no further frame runs before the checks, so
        // song, flag and camera input must already have been reset by then.
        Assert.True(rig.F.RunUntil(() => rig.F.Logged("MYTest_while start recording : ")));
        Assert.False(song.IsPlaying);
        Assert.False(RecordVideo.IsRecording);
        Assert.Null(rig.Recorder.cameraInput);
        Assert.Contains(rig.F.World.Log.Recent, l => l.Level == LogLevel.Error && l.Text.StartsWith("Export failed: The video could not be made: ", StringComparison.Ordinal));
        // No session was begun, so the failure came before the encoder was asked for anything.
        Assert.Empty(rig.Encoder!.Sessions);
        rig.AssertBackOnPersonalisation("The video could not be made");
    }

    [RootFact]
    public void A_recordings_folder_that_cannot_be_written_fails_the_export_cleanly()
    {
        using var rig = new RecordingRig(new FfmpegOptions());
        Directory.CreateDirectory(rig.Videos);
        // Root passes ordinary permission checks, so a read-only mount is used to make writes
        // fail. The folder has to exist first as the mount point.
        Run("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", rig.Videos);
        try
        {
            rig.HandOver("TestVideo", "2D", rig.Song(3), rig.Photo("p0"));
            rig.Export();
            rig.AssertBackOnPersonalisation("The video could not be made: ");
            // The log keeps the system's own error text, which shows that the mount caused the
            // failure and not something earlier.
            Assert.Contains(rig.F.World.Log.Recent, l => l.Text.StartsWith("Recording failed: ", StringComparison.Ordinal) && l.Text.Contains("Read-only file system"));
        }
        finally { Run("umount", rig.Videos); }
    }

    [Fact]
    public void The_app_closing_mid_recording_leaves_no_file_and_no_ffmpeg()
    {
        using var rig = new RecordingRig(new FfmpegOptions());
        rig.Personalised("TestVideo", "2D", rig.Song(5));
        rig.ExportAndStartRecording();
        Assert.True(rig.F.RunUntil(() => rig.FilesLeft().Length > 0 && rig.Recorder.RecordedSeconds > 0.3, 30), "the recording did not get under way");
        // The processes are collected while they run, so that each can still be waited for after
        // the world is gone.
        var encoders = ChildProcesses.Named("ffmpeg");
        Assert.NotEmpty(encoders);

        // Disposing the world plays the part of the app closing. No frame runs afterwards, so the
        // working files must be removed within this call; each ffmpeg gets up to five seconds to
        // exit.
        rig.F.World.Dispose();
        Assert.Empty(rig.FilesLeft());
        Assert.All(encoders, p => Assert.True(p.WaitForExit(5000), $"ffmpeg {p.Id} still runs"));
        Assert.Empty(rig.HandOffs);
    }

    /// <summary>
    /// Runs a program and fails the test with its error output unless it exits with 0. Arguments go
    /// through ArgumentList, so paths with spaces need no quoting. The error stream is read to its
    /// end before the wait, because a full pipe could otherwise block the program and the wait with
    /// it.
    /// </summary>
    static void Run(string program, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {err}");
    }
}

/// <summary>A test that mounts a small file system (root only); skipped, saying so, elsewhere.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        // xUnit runs a fact whose Skip is null and reports any other value as the reason for
        // skipping.
        if (Environment.UserName != "root") Skip = "needs root to mount a read-only file system";
    }
}
