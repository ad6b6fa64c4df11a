/*
 * Checks WebRequest against local files and a loopback HTTP server, for text, bytes and audio
 * clips. A test starts a request, drives the world with a FixedStepRunner until the operation is
 * done, then reads Error, ResponseCode and the payload. Failures are expected as an Error text on
 * a finished request, not as an exception. xUnit builds a new instance for each test case, so no
 * world, server or temp folder is shared between cases.
 */
using Wishreel.Engine.Tests.Services;
using Wishreel.Engine.Tests.Audio;

namespace Wishreel.Engine.Tests.Net;

public class WebRequestTests : IDisposable
{
    readonly World world = new();
    readonly FixedStepRunner runner;
    readonly TestHttpServer server = new();
    readonly string dir = TestSound.TempFolder();

    /// <summary>
    /// Built here because a field initializer cannot refer to the world field.
    /// </summary>
    public WebRequestTests() => runner = new FixedStepRunner(world, 60);

    public void Dispose()
    {
        server.Dispose();
        world.Dispose();
        // The folder goes last, once the world whose requests read from it is disposed.
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The limit is wall time, and running out of it fails the test here rather than at a later
    /// assertion on a half-finished request.
    /// </summary>
    void Await(AsyncOperation op, double wallSeconds = 10) =>
        Assert.True(runner.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(wallSeconds)), "the request did not finish");

    [Theory]
    [InlineData("file://{0}")]
    [InlineData("file:///{0}")]
    [InlineData("file://localhost{0}")]
    [InlineData("{0}")]
    public void A_file_reads_through_every_address_form(string form)
    {
        var path = Path.Combine(dir, "a note.txt");
        File.WriteAllText(path, "\uFEFFhello from a file");
        var request = WebRequest.GetText(string.Format(form, path));
        Await(request);
        Assert.Null(request.Error);
        Assert.Equal("hello from a file", request.Text);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void A_percent_encoded_file_address_is_decoded()
    {
        var path = Path.Combine(dir, "a note.txt");
        File.WriteAllText(path, "spaces");
        var request = WebRequest.GetText("file://" + path.Replace(" ", "%20"));
        Await(request);
        Assert.Equal("spaces", request.Text);
    }

    [Fact]
    public void Text_and_bytes_come_over_http_and_an_error_status_is_an_error()
    {
        server.Serve("/feed.json", "{\"a\":1}");
        server.Serve("/blob", new byte[] { 0, 1, 2, 250 });

        var text = WebRequest.GetText(server.Url("/feed.json"));
        var bytes = WebRequest.GetBytes(server.Url("/blob"));
        var missing = WebRequest.GetText(server.Url("/nothing"));
        // The requests overlap: all three are started before the first is awaited.
        Await(text); Await(bytes); Await(missing);

        Assert.Equal("{\"a\":1}", text.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 250 }, bytes.Bytes);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
        // The server does send a body, "not found", with the 404, yet Bytes must stay null.
        Assert.Null(missing.Bytes);
    }

    [Theory]
    [InlineData("missing-file")]
    [InlineData("bad-address")]
    public void A_missing_file_or_a_bad_address_fails_before_any_frame(string kind)
    {
        var url = kind == "missing-file" ? "file://" + Path.Combine(dir, "nope.json") : "ftp://example/x";
        var request = WebRequest.GetText(url);
        // No Await comes before this: the failure must be set by the time GetText returns.
        Assert.True(request.IsDone);
        Assert.Contains(kind == "missing-file" ? "nope.json" : "ftp://", request.Error);
    }

    public static TheoryData<string> NotFiles => new(NotContentFiles.Kinds);

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_file_that_never_ends_or_is_no_file_fails_naming_it_and_leaves_no_worker_running(string kind)
    {
        var path = NotContentFiles.Make(kind, dir, "body.bin");
        var request = WebRequest.GetBytes("file://" + path);
        Await(request);
        Assert.Contains(path, request.Error);
        Assert.Null(request.Bytes);
        // A worker stuck on a read would still be counted here, so zero shows that the failure
        // ended the work too.
        Assert.Equal(0, world.BackgroundWork.Running);
    }

    [Fact]
    public void A_refused_connection_fails_without_waiting_for_a_time_out()
    {
        var request = WebRequest.GetText($"http://127.0.0.1:{TestHttpServer.ClosedPort()}/feed");
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Await(request, wallSeconds: 5);
        Assert.Contains("cannot connect", request.Error);
        // Await allows five seconds, so a slow failure is reported by this one-second check with
        // its duration, not as an unfinished request.
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(1), $"a refused connection took {wall.Elapsed.TotalSeconds:0.00} s: it should not wait for a time-out");
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var request = WebRequest.GetText(server.Url(TestHttpServer.StallPath), timeoutSeconds: 0.3f);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Await(request, wallSeconds: 10);
        Assert.Contains("timed out", request.Error);
        // The lower bound, just under the 0.3 s limit, keeps an immediate failure from passing as
        // a time-out; the upper one leaves room for a slow machine.
        Assert.InRange(wall.Elapsed.TotalSeconds, 0.25, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_song_arrives_as_a_clip_that_fills(bool overHttp)
    {
        var wav = TestSound.Wav(TestSound.Sine(440, 1.0, 44100, 2), 2, 44100, 16);
        string url;
        if (overHttp) { server.Serve("/songs/tune.wav", wav); url = server.Url("/songs/tune.wav"); }
        else { var path = Path.Combine(dir, "tune.wav"); File.WriteAllBytes(path, wav); url = "file://" + path; }

        var request = WebRequest.GetAudioClip(url);
        Await(request);
        Assert.Null(request.Error);
        var clip = request.Clip!;
        // The name is the last part of the address without its extension: "tune.wav" gives "tune".
        Assert.Equal("tune", clip.Name);
        // A finished request means that a clip exists, not that it is full, so its loading is
        // waited for separately.
        Assert.True(runner.RunUntil(() => clip.LoadState != AudioLoadState.Loading, TimeSpan.FromSeconds(10)));
        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(1.0f, clip.Length, 3);
    }

    [Fact]
    public void A_song_that_is_not_there_gives_an_error_and_no_clip()
    {
        var request = WebRequest.GetAudioClip("file://" + Path.Combine(dir, "gone.mp3"));
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        Assert.Null(request.Clip);
    }
}
