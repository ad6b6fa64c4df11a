/*
 * Checks the sinks that copy log lines to a writer or to rotating files, and the choice of
 * per-user folders. A sink attaches to the shared logger when constructed and receives lines until
 * disposed, so tests that need complete output dispose it before reading. File tests work in a
 * temporary folder and read the results back from disk.
 */
namespace Wishreel.Engine.Tests.Services;

public class LogSinkTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly Logger log = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Console_sink_writes_each_line_with_level_and_stops_when_disposed()
    {
        var output = new StringWriter();
        // Warning is the lowest level let through, so "quiet" is dropped.
        var sink = new ConsoleLogSink(log, output, LogLevel.Warning);
        log.Write(LogLevel.Info, "quiet");
        log.Write(LogLevel.Warning, "careful");
        log.Write(LogLevel.Error, "two\nlines");
        sink.Dispose();
        log.Write(LogLevel.Error, "after");

        // Two messages make three lines, because the second line of a message is written on its
        // own, indented by four spaces and without time or level.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // The level is padded to five characters, hence two spaces after WARN and one after ERROR.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} WARN  careful$", lines[0]);
        Assert.EndsWith("ERROR two", lines[1]);
        Assert.Equal("    lines", lines[2]);
    }

    [Fact]
    public void File_sink_rotates_at_the_size_limit_and_keeps_only_the_newest_files()
    {
        using var sink = new RotatingFileLogSink(log, temp.Path, maxBytes: 2048, maxFiles: 3);
        // Each message is 49 characters, so 200 make at least 9,800 bytes, more than the 3 × 2048
        // = 6,144 the kept files may hold; the oldest must go. The three-digit number lets the
        // test recover the sequence.
        for (int i = 0; i < 200; i++) log.Write(LogLevel.Info, $"line {i:000} " + new string('x', 40));

        var files = Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "wishreel.1.log", "wishreel.2.log", "wishreel.log" }, files);
        foreach (var f in files) Assert.InRange(new FileInfo(temp.File(f!)).Length, 1, 2048);

        // Oldest kept file first, newest last, no line lost or repeated within what is kept.
        var kept = new[] { sink.FileAt(2), sink.FileAt(1), sink.FileAt(0) }.SelectMany(File.ReadAllLines)
            .Select(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"line (\d+)").Groups[1].Value)).ToArray();
        Assert.Equal(199, kept[^1]);
        // An unbroken range starting at the first kept number rules out gaps, repeats and files
        // read in the wrong order.
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        Assert.True(kept[0] > 0, "the oldest lines were rotated away");
    }

    [Fact]
    public void File_sink_appends_to_the_file_of_an_earlier_run()
    {
        // Disposal detaches the sink from the logger; if it did not, the first sink would write
        // "second run" as well and there would be three lines.
        using (new RotatingFileLogSink(log, temp.Path)) log.Write(LogLevel.Info, "first run");
        using (new RotatingFileLogSink(log, temp.Path)) log.Write(LogLevel.Warning, "second run");
        var lines = File.ReadAllLines(temp.File("wishreel.log"));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO  first run", lines[0]);
        Assert.EndsWith("WARN  second run", lines[1]);
    }

    [Fact]
    public void File_sink_that_cannot_write_says_so_once_and_stops()
    {
        // No folder can be created below a regular file, so opening the log fails whatever rights
        // the user has.
        var blocker = temp.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the log folder should be");
        using var sink = new RotatingFileLogSink(log, Path.Combine(blocker, "logs"));
        log.Write(LogLevel.Info, "one");
        log.Write(LogLevel.Info, "two");
        // The sink reports its failure through the same logger it listens to, so it must have
        // stopped by then, or its own error would set off another.
        var errors = log.Recent.Where(l => l.Level == LogLevel.Error).ToArray();
        Assert.Single(errors);
        Assert.Contains("file logging is off", errors[0].Text);
    }

    [Fact]
    public void File_sink_keeps_every_line_written_from_many_threads()
    {
        // The limit is far above what is written, so no rotation splits the lines over several
        // files; closing the block disposes the sink before the file is read.
        using (var sink = new RotatingFileLogSink(log, temp.Path, maxBytes: 10_000_000))
        {
            // Eight workers times 250 lines is 2000, and thread and index make each text unique,
            // so a lost or doubled line changes one of the counts.
            Parallel.For(0, 8, t => { for (int i = 0; i < 250; i++) log.Write(LogLevel.Info, $"t{t} {i}"); });
        }
        var lines = File.ReadAllLines(temp.File("wishreel.log"));
        Assert.Equal(2000, lines.Length);
        Assert.Equal(2000, lines.Distinct().Count(l => l.Length > 0));
    }

    /// <summary>
    /// A relative path or an empty string counts as not set, so the third row gives the same
    /// folders as the second.
    /// </summary>
    [Theory]
    [InlineData("/xdg/state", "/xdg/config", "/home/u", "/xdg/state/wishreel/logs", "/xdg/config/wishreel")]
    [InlineData(null, null, "/home/u", "/home/u/.local/state/wishreel/logs", "/home/u/.config/wishreel")]
    [InlineData("relative/state", "", "/home/u", "/home/u/.local/state/wishreel/logs", "/home/u/.config/wishreel")]
    public void User_folders_follow_the_xdg_variables_and_fall_back_to_home(string? state, string? config, string home, string logs, string settings)
    {
        if (!OperatingSystem.IsLinux()) return; // XDG folders are a Linux rule; elsewhere the local app data folder is used
        // The variables are looked up through a delegate, so the test does not touch the real
        // environment of the process.
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["XDG_CONFIG_HOME"] = config, ["HOME"] = home };
        Assert.Equal(logs, UserFolders.Logs(k => env.GetValueOrDefault(k)));
        Assert.Equal(settings, UserFolders.Config(k => env.GetValueOrDefault(k)));
    }
}
