/*
 * Checks that video recording refuses lengths, rates, folders and songs it cannot use, with a
 * message that names the problem. The methods of VideoRecordChecks return null when a value is
 * acceptable and the message otherwise, so the first tests call them directly and compare strings.
 * The last test instead runs wishreel.dll in a child process and looks at its exit code, both
 * output streams and the folder it leaves behind. xUnit makes a new instance for each test case,
 * so each case has its own temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using Wishreel.App;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary><c>wishreel video record</c> refuses what it cannot record before it opens a window.</summary>
public class VideoRecordCommandTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-record-").FullName;
    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The messages are matched as fragments, so a row can pin just the part that matters to it. A
    /// length above 0 can still be too short: 0.01 s at 30 frames per second is 0.3 of a frame,
    /// which has a message of its own.
    /// </summary>
    [Theory]
    [InlineData(double.PositiveInfinity, 30, "--seconds must be a number of seconds above 0 and at most 900 (15 minutes), not Infinity")]
    [InlineData(double.NegativeInfinity, 30, "not -Infinity")]
    [InlineData(double.NaN, 30, "not NaN")]
    [InlineData(1e308, 30, "at most 900")]
    [InlineData(900.5, 30, "at most 900")]
    [InlineData(0.0, 30, "above 0")]
    [InlineData(-5.0, 30, "above 0")]
    [InlineData(0.01, 30, "--seconds 0.01 is less than one frame at 30 frames per second")]
    [InlineData(5.0, 0, "--fps must be a whole number from 1 to 120, not 0")]
    [InlineData(5.0, 121, "not 121")]
    public void A_length_or_rate_that_cannot_be_recorded_is_named(double seconds, int fps, string message) =>
        Assert.Contains(message, VideoRecordChecks.Timing(seconds, fps));

    /// <summary>
    /// The limits themselves are allowed: exactly 900 seconds and exactly 120 frames per second.
    /// 0.05 s at 30 frames per second is 1.5 frames, so it passes where 0.01 s does not.
    /// </summary>
    [Theory]
    [InlineData(900.0, 30)]
    [InlineData(0.05, 30)]
    [InlineData(5.0, 120)]
    public void A_length_and_rate_that_can_be_recorded_pass(double seconds, int fps) => Assert.Null(VideoRecordChecks.Timing(seconds, fps));

    [Fact]
    public void The_folder_is_made_when_missing_and_a_file_or_a_path_through_a_file_is_refused()
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "not a folder");
        Assert.Equal($"--folder '{file}' is a file, not a folder", VideoRecordChecks.PrepareFolder(file));
        // Only the start is compared, which leaves the reason after the colon free to vary.
        Assert.StartsWith($"--folder '{file}/below' cannot be made: ", VideoRecordChecks.PrepareFolder(Path.Combine(file, "below")));
        Assert.Equal("not a folder", File.ReadAllText(file));

        var fresh = Path.Combine(folder, "new", "deeper");
        Assert.Null(VideoRecordChecks.PrepareFolder(fresh));
        Assert.True(Directory.Exists(fresh));
        Assert.Null(VideoRecordChecks.PrepareFolder(fresh)); // once made, it is simply there
    }

    [Fact]
    public void A_missing_song_is_named_before_recording()
    {
        Assert.Null(VideoRecordChecks.Song(null));
        Assert.Equal($"--song '{folder}/nope.ogg' does not exist", VideoRecordChecks.Song(Path.Combine(folder, "nope.ogg")));
        Assert.Equal($"--song '{folder}' is a folder, not a song", VideoRecordChecks.Song(folder));
    }

    /// <summary>The command as a person types it: a clear line on standard error and exit code 2, no exception.</summary>
    [Theory]
    [InlineData("--folder {file} --seconds 1", "video record: --folder '{file}' is a file, not a folder")]
    [InlineData("--folder {dir} --seconds Infinity", "video record: --seconds must be a number of seconds above 0 and at most 900 (15 minutes), not Infinity")]
    [InlineData("--folder {dir} --seconds NaN", "not NaN")]
    [InlineData("--folder {dir} --song {dir}/nope.ogg", "video record: --song '{dir}/nope.ogg' does not exist")]
    public void The_command_refuses_with_exit_code_2_and_one_line(string args, string message)
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "");
        // Attribute arguments must be constants, so the rows hold {file} and {dir}, and the real
        // paths are filled in here, alike for the arguments and the expected message.
        string Fill(string s) => s.Replace("{file}", file).Replace("{dir}", folder);
        var exe = Path.Combine(AppContext.BaseDirectory, "wishreel.dll");
        var info = new ProcessStartInfo("dotnet", $"\"{exe}\" video record {Fill(args)}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang: the child would block on a full pipe that nobody
        // empties.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "video record did not stop");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(Fill(message), stderr.Result);
        Assert.DoesNotContain("exception", stderr.Result, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", stdout);
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(folder)); // nothing was recorded
    }
}
