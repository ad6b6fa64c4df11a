/*
 * Runs the render command as a child process and judges it from outside: exit code, standard
 * output and error, the files it leaves and the videos it writes. Each test creates its inputs in
 * one temporary folder, which is also the child's working directory, so bare names such as
 * "mia.mp4" resolve there. Start returns while the child still runs and its output is being
 * collected; RunToEnd builds on it and waits for the end. The cancellation test also reads /proc
 * and calls libc, so it needs Linux.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Wishreel.Backends.Tests.Video;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// <c>wishreel render</c> as a person or a shop's script runs it: the executable with its options, a
/// hidden window under the suite's virtual display, real ffmpeg. Songs are a few seconds long, so each
/// video is short.
/// </summary>
public sealed class RenderCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and file names can repeat between tests.
    /// </summary>
    readonly MediaFiles media = new();
    /// <summary>
    /// One frame at 30 frames per second, about 0.033 s, used as the tolerance on durations: a 3 s
    /// song accepts a video from about 2.966 s to 3.034 s.
    /// </summary>
    const double Frame = 1.0 / 30;

    /// <summary>
    /// Stdout and Stderr are snapshots that may be read at any moment, but Code throws until the
    /// process has exited.
    /// </summary>
    sealed class Run(Process process, StringWriterTask stdout, StringWriterTask stderr)
    {
        public Process Process => process;
        public int Code => process.ExitCode;
        public string Stdout => stdout.Text;
        public string Stderr => stderr.Text;
    }

    /// <summary>Collects a stream's lines as they arrive, so a test can watch progress while the process runs.</summary>
    sealed class StringWriterTask
    {
        /// <summary>
        /// Also serves as the lock object: the reader callbacks add lines on other threads while
        /// the test thread joins them.
        /// </summary>
        readonly List<string> lines = new();
        public event Action<string>? Line;
        public void Add(string? line)
        {
            // The process events pass null once, at the end of the stream; storing it would add an
            // empty line to Text.
            if (line == null) return;
            lock (lines) lines.Add(line);
            Line?.Invoke(line);
        }
        public string Text { get { lock (lines) return string.Join("\n", lines); } }
    }

    Run Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>
    /// Both streams are read in the background from the start, because a child that fills an unread
    /// pipe would block. The caller must wait for the process itself.
    /// </summary>
    Run Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = media.Folder };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wishreel.dll"));
        info.ArgumentList.Add("render");
        foreach (var a in args) info.ArgumentList.Add(a);
        // The variable names the folder that holds the content folder, hence the step up from the
        // content root.
        info.Environment["WISHREEL_HOME"] = Path.GetFullPath(Path.Combine(Wishreel.Engine.ContentRoot.Require(), ".."));
        // State and configuration go inside the test's folder, away from those of the user running
        // the suite. Leftovers ignores these two names.
        info.Environment["XDG_STATE_HOME"] = media.Path("state");
        info.Environment["XDG_CONFIG_HOME"] = media.Path("config");
        // Applied last so that a caller's value wins: the damaged-theme test replaces
        // WISHREEL_HOME this way.
        foreach (var (key, value) in environment) info.Environment[key] = value;
        var p = new Process { StartInfo = info };
        var stdout = new StringWriterTask();
        var stderr = new StringWriterTask();
        p.OutputDataReceived += (_, e) => stdout.Add(e.Data);
        p.ErrorDataReceived += (_, e) => stderr.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Run(p, stdout, stderr);
    }

    Run RunToEnd(params string[] args) => RunToEnd(new Dictionary<string, string>(), args);

    Run RunToEnd(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var run = Start(environment, args);
        // After three minutes the whole process tree is killed, so that workers and encoders do
        // not outlive the failed test.
        if (!run.Process.WaitForExit(180_000)) { run.Process.Kill(true); throw new TimeoutException("wishreel render did not end: " + run.Stderr); }
        // The wait with a timeout can return before the last output lines have been delivered; the
        // one without a timeout also waits for both streams to end. Without it, checks on Stdout
        // and Stderr could miss the final lines.
        run.Process.WaitForExit();
        return run;
    }

    /// <summary>Everything in the test's folder that a render may have left (its own inputs aside).</summary>
    string[] Leftovers(params string[] keep) =>
        Directory.EnumerateFileSystemEntries(media.Folder).Select(Path.GetFileName)
            .Where(n => n is not ("state" or "config") && !keep.Contains(n)).Select(n => n!).Order().ToArray();

    [Fact]
    public void A_render_makes_the_video_with_its_texts_and_prints_progress_as_json()
    {
        var photo = media.SolidPhoto("green.png", 40, 200, 60);
        var song = media.Song("song.wav", 3);
        var run = RunToEnd("--theme", "rosegold", "--photos", photo, "--song", song, "--name", "Mia", "--progress", "json", "-o", "mia.mp4");

        Assert.True(run.Code == 0, run.Stderr);
        var path = media.Path("mia.mp4");
        // The output was given as a relative name, yet standard output must hold the full path and
        // nothing else, so a script can use it directly.
        Assert.Equal(path, run.Stdout.Trim());
        Assert.Equal(new[] { "green.png", "mia.mp4", "song.wav" }, Leftovers());

        // Standard error may carry other text too, so only lines that start with a brace are
        // parsed.
        var progress = run.Stderr.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.NotEmpty(progress);
        Assert.Equal(1.0, progress[^1].GetProperty("progress").GetDouble());
        // A sequence equals its sorted copy only if it never decreases: 0, 30, 30, 60 passes and
        // 0, 60, 30 fails.
        Assert.True(progress.Select(p => p.GetProperty("frames").GetInt64()).SequenceEqual(progress.Select(p => p.GetProperty("frames").GetInt64()).Order()), "frames go backwards");

        var probe = Ffprobe.Of(path);
        var video = probe.Stream("video");
        Assert.Equal(("h264", "yuv420p", 720, 1280, "30/1"), (Ffprobe.Text(video, "codec_name"), Ffprobe.Text(video, "pix_fmt"),
            video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(), Ffprobe.Text(video, "avg_frame_rate")));
        Assert.Equal("aac", Ffprobe.Text(probe.Stream("audio"), "codec_name"));
        Assert.InRange(Ffprobe.Number(video, "duration"), 3 - Frame - 0.001, 3 + Frame + 0.001);
        var boxes = new RecordedVideo(path).TopLevelBoxes();
        // With "moov" ahead of "mdat", a player can start before it has the whole file.
        Assert.True(boxes.IndexOf("moov") < boxes.IndexOf("mdat"), "the index is not at the front");
    }

    [Fact]
    public void Workers_that_each_make_a_share_make_the_same_frames_as_one_process()
    {
        var photo = media.SolidPhoto("photo.png", 180, 90, 40);
        var song = media.Song("song.wav", 6);
        // A constant quantizer makes each frame's encoding depend on that frame alone, so any difference
        // between the two files is a difference in the frames drawn.
        var constant = new Dictionary<string, string> { ["WISHREEL_X264_QP"] = "18" };
        // The two runs differ only in the worker count and the output name, so the worker count is
        // what the comparison tests.
        var one = RunToEnd(constant, "--theme", "Forever", "--photos", photo, "--song", song, "--name", "Ivo", "--workers", "1", "--progress", "none", "-o", "one.mp4");
        var three = RunToEnd(constant, "--theme", "Forever", "--photos", photo, "--song", song, "--name", "Ivo", "--workers", "3", "--progress", "none", "-o", "three.mp4");
        Assert.True(one.Code == 0, one.Stderr);
        Assert.True(three.Code == 0, three.Stderr);
        Assert.Equal(new[] { "one.mp4", "photo.png", "song.wav", "three.mp4" }, Leftovers());

        var probe = Ffprobe.Of(media.Path("three.mp4"));
        var video = probe.Stream("video");
        Assert.Equal(("h264", "yuv420p", 720, 1280, "30/1", "aac"), (Ffprobe.Text(video, "codec_name"), Ffprobe.Text(video, "pix_fmt"),
            video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(), Ffprobe.Text(video, "avg_frame_rate"), Ffprobe.Text(probe.Stream("audio"), "codec_name")));
        Assert.InRange(Ffprobe.Number(video, "duration"), 6 - Frame - 0.001, 6 + Frame + 0.001);
        var boxes = new RecordedVideo(media.Path("three.mp4")).TopLevelBoxes();
        Assert.True(boxes.IndexOf("moov") < boxes.IndexOf("mdat"), "the index is not at the front");

        Assert.Equal(Ffprobe.Number(Ffprobe.Of(media.Path("one.mp4")).Stream("video"), "duration"), Ffprobe.Number(video, "duration"), 3);
        var psnr = FramePsnr(media.Path("one.mp4"), media.Path("three.mp4"));
        // 6 s at 30 frames per second is 180 frames; one extra frame at the end is accepted.
        Assert.InRange(psnr.Count, 180, 181);
        // The worst frame is judged rather than the average, which could hide a single bad frame
        // where two shares meet. The index counts from zero.
        var worst = psnr.Select((db, frame) => (db, frame)).MinBy(p => p.db);
        Assert.True(worst.db >= 45, $"frame {worst.frame} differs: {worst.db:0.0} dB");
    }

    /// <summary>
    /// The stats file sits in the test's folder only while the comparison runs, so it must not
    /// overlap a Leftovers check.
    /// </summary>
    List<double> FramePsnr(string a, string b) => Psnr.PerFrame(a, b, media.Path("psnr.log"));

    [Fact]
    public void SIGTERM_mid_way_stops_the_render_its_encoders_and_leaves_nothing()
    {
        var photo = media.SolidPhoto("photo.png", 200, 60, 90);
        var song = media.Song("long.wav", 40);
        // 40 s of song means about 1200 frames, which leaves time to interrupt the render after
        // the first 30 or so.
        var run = Start("--theme", "BalloonParty", "--photos", photo, "--song", song, "--progress", "json", "-o", "cut.mp4");
        var waited = Stopwatch.StartNew();
        // Progress lines come once frames are being recorded; wait for a second of video.
        while (!run.Process.HasExited && !RecordedFrames(run.Stderr).Any(f => f > 30) && waited.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(50);
        // Checked before the signal, so that a render that failed or finished early is reported as
        // such, with its own error text.
        Assert.False(run.Process.HasExited, "the render ended before it could be cancelled: " + run.Stderr);
        // Its workers and their encoders (ffmpeg) run for it.
        var encoders = DescendantsOf(run.Process.Id);
        // (A piece's encoder may end between the listing and the look at its name.)
        Assert.Contains(encoders, pid => NameOf(pid) == "ffmpeg");

        var asked = Stopwatch.StartNew();
        // 15 is SIGTERM, and kill returns 0 when the signal was sent. Process.Kill would send
        // SIGKILL, which a process cannot catch, so no clean-up could be observed.
        Assert.Equal(0, kill(run.Process.Id, 15));
        Assert.True(run.Process.WaitForExit(10_000), "the render did not stop after SIGTERM");
        // Lets the remaining output arrive before the check for "cancelled".
        run.Process.WaitForExit();
        Assert.True(asked.Elapsed < TimeSpan.FromSeconds(5), $"it took {asked.Elapsed.TotalSeconds:0.0} s to stop");
        Assert.Equal(130, run.Code);
        Assert.Contains("cancelled", run.Stderr);
        Assert.Equal(new[] { "long.wav", "photo.png" }, Leftovers());
        // The list holds every descendant found before the signal, workers as well as ffmpeg. It
        // had to be taken then, because a child whose parent has died gets a new parent and can no
        // longer be traced from the render.
        Assert.All(encoders, pid => Assert.False(Running(pid), $"the encoder {pid} still runs: {Describe(pid)}"));
    }

    /// <summary>
    /// Gives null when the process has ended, which matches no name.
    /// </summary>
    static string? NameOf(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (IOException) { return null; }
    }

    /// <summary>Whether the process still runs (a zombie waiting to be reaped has ended); a moment is allowed for the kill to land.</summary>
    static bool Running(int pid)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(1))
        {
            // Describe gives text such as "ffmpeg S"; null means the process is gone and a final
            // "Z" marks a zombie.
            if (Describe(pid) is not { } state || state.EndsWith(" Z")) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>
    /// Gives the name and state letter, or null if the process has ended. A stat line "42 (ffmpeg)
    /// S 40 ..." becomes "ffmpeg S". The name may itself contain spaces or brackets, so it is cut
    /// at the first "(" and the last ")".
    /// </summary>
    static string? Describe(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')] + " " + stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0];
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Usable while the render runs, since lines are stored whole; lines without a frame count are
    /// skipped.
    /// </summary>
    static IEnumerable<long> RecordedFrames(string jsonLines) =>
        jsonLines.Split('\n').Where(l => l.StartsWith('{') && l.Contains("\"frames\"")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("frames").GetInt64());

    /// <summary>
    /// Walks the process tree breadth first, leaving out the root itself: if 10 started 11 and 12,
    /// and 11 started 13, the result is 11, 12, 13.
    /// </summary>
    static List<int> DescendantsOf(int root)
    {
        var all = new List<int>();
        var next = new Queue<int>([root]);
        while (next.TryDequeue(out var pid))
            foreach (var child in ChildrenOf(pid)) { all.Add(child); next.Enqueue(child); }
        return all;
    }

    /// <summary>The processes whose parent is <paramref name="parent"/> (from /proc).</summary>
    static List<int> ChildrenOf(int parent)
    {
        var children = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds folders that are not processes, such as "sys"; only the numeric
            // names are process ids.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // Splitting starts after the last ")", so spaces in the name cannot shift the
                // fields: "42 (ffmpeg) S 40 ..." gives "S" at index 0 and the parent, 40, at index
                // 1.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1]) == parent) children.Add(pid);
            }
            catch (IOException) { } // it ended meanwhile
        }
        return children;
    }

    [DllImport("libc")]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// The broken line stands second, with good jobs on both sides, so the test shows that a
    /// failure stops neither the earlier nor the later jobs. The good lines also cover a plain
    /// name, no text at all and a nested texts object.
    /// </summary>
    [Fact]
    public void A_batch_makes_every_good_job_and_names_the_line_of_a_bad_one()
    {
        var song = media.Song("song.wav", 2);
        var lines = new[]
        {
            JsonSerializer.Serialize(new { theme = "RoseGold", photos = new[] { media.SolidPhoto("a.png", 220, 40, 40) }, song, output = "one.mp4", name = "Ana" }),
            "{ this is not json",
            JsonSerializer.Serialize(new { theme = "Forever", photos = new[] { media.SolidPhoto("b.png", 40, 40, 220) }, song, output = "two.mp4" }),
            JsonSerializer.Serialize(new { theme = "BalloonParty", photos = new[] { media.SolidPhoto("c.png", 40, 220, 40) }, song, output = "three.mp4", texts = new { name = "Leo", messages = new[] { "Hooray" } } }),
        };
        var batch = media.Text("jobs.jsonl", string.Join("\n", lines) + "\n");
        var run = RunToEnd("--batch", batch, "--jobs", "3", "--progress", "none");

        Assert.Equal(1, run.Code); // one line failed
        Assert.Contains("line 2:", run.Stderr);
        foreach (var made in new[] { "one.mp4", "two.mp4", "three.mp4" })
        {
            // Looks for each path without regard to order, as up to three jobs run at once.
            Assert.Contains(media.Path(made), run.Stdout);
            Assert.InRange(Ffprobe.Number(Ffprobe.Of(media.Path(made)).Stream("video"), "duration"), 2 - Frame - 0.001, 2 + Frame + 0.001);
        }
        Assert.Equal(new[] { "a.png", "b.png", "c.png", "jobs.jsonl", "one.mp4", "song.wav", "three.mp4", "two.mp4" }, Leftovers());
    }

    // Every built-in theme, in the order of the built theme list (the catalogue grows; the message names them all).
    static IEnumerable<string> BuiltinThemeNames() =>
        Wishreel.Content.Themes.BuiltinThemes.Read(Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin")).All.Select(t => t.Name);

    /// <summary>
    /// Each row holds a description for the failure message, the arguments, and a fragment that
    /// standard error must contain. The broken, empty and taken files are written by the test
    /// before the run; the "gone" files are never created.
    /// </summary>
    public static TheoryData<string, string[], string> BadArguments => new()
    {
        { "an unknown theme lists the themes", ["--theme", "NoSuchTheme"], "the themes are " + string.Join(", ", BuiltinThemeNames()) },
        { "no theme", [], "no theme was named" },
        { "a missing photo", ["--theme", "RoseGold", "--photos", "gone.jpg"], "the photo 'gone.jpg' does not exist" },
        { "a missing song", ["--theme", "RoseGold", "--song", "gone.ogg"], "the song 'gone.ogg' does not exist" },
        { "texts that are not JSON", ["--theme", "RoseGold", "--texts", "broken.json"], "is not JSON" },
        { "texts without a known field", ["--theme", "RoseGold", "--texts", "empty.json"], "has none of \"name\"" },
        { "an output folder that does not exist", ["--theme", "RoseGold", "-o", "no/such/folder/x.mp4"], "does not exist" },
        { "an output that exists", ["--theme", "RoseGold", "-o", "taken.mp4"], "exists already" },
        { "a progress style it does not know", ["--theme", "RoseGold", "--progress", "loud"], "loud" },
    };

    /// <summary>
    /// Exit code 2 stands for arguments refused, as against 1 for a render or batch job that
    /// failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_exit_2_with_one_line_that_says_why(string what, string[] args, string expected)
    {
        media.Text("broken.json", "{ \"name\": ");
        media.Text("empty.json", "{ \"colour\": \"red\" }");
        media.Text("taken.mp4", "someone's video");
        var run = RunToEnd(args);
        Assert.True(run.Code == 2, $"{what}: exit {run.Code}, {run.Stderr}");
        Assert.Contains(expected, run.Stderr);
        // The refused render must leave the existing file's content as it was.
        Assert.Equal("someone's video", File.ReadAllText(media.Path("taken.mp4")));
        Assert.Equal(new[] { "broken.json", "empty.json", "taken.mp4" }, Leftovers());
    }

    /// <summary>
    /// Run with one worker and with two, as the reason must reach the user in either case.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void A_theme_whose_file_is_damaged_fails_with_the_reason_and_leaves_nothing(string workers)
    {
        // The installed content with one theme's template cut short.
        var home = media.Path("home");
        var content = Wishreel.Engine.ContentRoot.Require();
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's place below the content root: "builtin/x" lands in
            // "home/content/builtin/x", the layout WISHREEL_HOME expects.
            var copy = Path.Combine(home, "content", Path.GetRelativePath(content, file));
            // File.Copy does not create folders; creating one that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // Overwrites the copy only, never the installed content. The brackets are left open, so
        // the text cannot be parsed as YAML.
        File.WriteAllText(Path.Combine(home, "content", "builtin", "preview_theme", "Bravo.yaml"), "objects: [ {path: ");
        var run = RunToEnd(new Dictionary<string, string> { ["WISHREEL_HOME"] = home }, "--theme", "Bravo", "--workers", workers, "-o", "bravo.mp4");
        Assert.True(run.Code == 1, $"exit {run.Code}: {run.Stderr}");
        // Said at once, not after waiting for a theme that never appears.
        Assert.Contains("The theme \"Bravo\" cannot be loaded", run.Stderr);
        // "home" is the test's own copy; anything beside it would come from the failed render.
        Assert.Equal(new[] { "home" }, Leftovers());
    }

    /// <summary>
    /// xUnit calls this after each test case, passed or failed, and the folder goes with all its
    /// videos.
    /// </summary>
    public void Dispose() => media.Dispose();
}
