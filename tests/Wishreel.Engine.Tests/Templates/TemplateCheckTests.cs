/*
 * Checks that TemplateCheck goes through all template files of a content source and turns each
 * failure into a result, so one bad file never ends the run. The tests lay out temp folders with
 * good templates beside broken ones, pipes, links and devices, then look up the results by file
 * name. Where reading could block, the check runs as a task raced against a timeout. The last test
 * goes to TemplateLoader directly, with a source whose stream has no end, to prove the size bound.
 */
using Wishreel.Engine;
using Wishreel.Engine.Tests.Services;

namespace Wishreel.Engine.Tests.Templates;

public class TemplateCheckTests
{
    [Fact]
    public void Every_template_file_is_checked_and_failures_are_named()
    {
        using var content = TemplateFixtures.Folder(
            ("builtin/Good.yaml", "format: 1\nobjects:\n- path: A\n- path: A/B\n"),
            ("scenes/Bad.yaml", "format: 1\nobjects:\n- path: A\n  components:\n  - Ghost\n"),
            ("builtin/Audio/readme.txt", "not a template"));
        var results = TemplateCheck.All(content.Source, TemplateFixtures.Registry());
        // The text file is left out because it is no template. This line also fixes the order of
        // the results, on which the indexes below depend.
        Assert.Equal(new[] { "builtin/Good.yaml", "scenes/Bad.yaml" }, results.Select(r => r.File));
        Assert.True(results[0].Ok);
        // Counts the object records, here A and its child A/B.
        Assert.Equal(2, results[0].Objects);
        Assert.Equal("unknown component type 'Ghost' (templates can use only registered component types)", results[1].Error!.Rule);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to a pipe")]
    [InlineData("link to a device")]
    [InlineData("empty")]
    public async Task A_template_that_is_not_a_regular_file_is_reported_naming_it_and_never_read(string kind)
    {
        using var content = TemplateFixtures.Folder(("builtin/Good.yaml", "format: 1\nobjects:\n- path: A\n"));
        // Sits beside a good template, so the test also shows that the good one is still checked.
        NotContentFiles.Make(kind, Path.Combine(content.Root, "builtin"), "Stuck.yaml");

        var check = Task.Run(() => TemplateCheck.All(content.Source, TemplateFixtures.Registry()));
        // Opening a pipe that nobody writes to can block for good. In that case the delay ends
        // first and this assertion fails after ten seconds.
        Assert.Same(check, await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(10))));
        var results = await check;

        Assert.True(results.Single(r => r.File == "builtin/Good.yaml").Ok);
        var stuck = results.Single(r => r.File == "builtin/Stuck.yaml");
        Assert.Contains("builtin/Stuck.yaml", stuck.Error!.Message);
        // A pipe or an empty file gives no size; a link to a device is known for one before any read.
        Assert.Matches("gives no size|is a device or system file", stuck.Error.Message);
    }

    [Fact]
    public void Links_that_lead_nowhere_or_loop_and_devices_are_failed_files_not_the_end_of_the_check()
    {
        using var content = TemplateFixtures.Folder(("Good.yaml", "format: 1\nobjects:\n- path: A\n"));
        File.CreateSymbolicLink(Path.Combine(content.Root, "Dangling.yaml"), "nowhere.yaml");
        // The link names itself, so following it never reaches a file.
        File.CreateSymbolicLink(Path.Combine(content.Root, "Loop.yaml"), "Loop.yaml");
        File.CreateSymbolicLink(Path.Combine(content.Root, "Zero.yaml"), "/dev/zero");
        Directory.CreateDirectory(Path.Combine(content.Root, "sub"));
        // Leads from sub back to the content root. If links to folders were followed, Good.yaml
        // would also turn up as sub/up/Good.yaml, and the list of four names below would not
        // match.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "sub", "up"), ".."); // followed, it would list without end

        var results = TemplateCheck.All(content.Source, TemplateFixtures.Registry()).ToDictionary(r => r.File);

        Assert.Equal(new[] { "Dangling.yaml", "Good.yaml", "Loop.yaml", "Zero.yaml" }, results.Keys.Order(StringComparer.Ordinal));
        Assert.True(results["Good.yaml"].Ok);
        Assert.Contains("'Dangling.yaml' is a link to 'nowhere.yaml', which does not exist", results["Dangling.yaml"].Error!.Rule);
        Assert.Contains("'Loop.yaml' is a link that leads back to itself", results["Loop.yaml"].Error!.Rule);
        Assert.Contains("'Zero.yaml' is a device or system file (/dev/zero), not content", results["Zero.yaml"].Error!.Rule);
        // Compares the end of the path alone, since the file name in the error may carry more in
        // front than the one in the result.
        Assert.All(results.Values.Where(r => !r.Ok), r => Assert.EndsWith(r.File, r.Error!.File));
    }

    [Fact]
    public void A_template_file_that_never_ends_is_cut_at_the_size_bound()
    {
        // A device node put straight into the folder says it is empty and then gives bytes for ever.
        var source = new EndlessSource();
        // The stream never reports its end, so this call returns only because the loader stops by
        // itself.
        var e = Assert.Throws<TemplateException>(() => new TemplateLoader(source, TemplateFixtures.Registry()).LoadDocument("Endless.yaml"));
        Assert.Contains("larger than 16 MB", e.Rule);
        // Allows 128 KB above the bound, because readers fetch whole buffers and the last one may
        // pass the limit. What counts is the bytes handed out, not the text parsed.
        Assert.True(source.Served <= TemplateFormat.MaxFileBytes + 128 * 1024, $"read {source.Served} bytes");
    }

    /// <summary>
    /// Offers its one file through OpenRead alone. ReadBytes throws, so a loader that took the
    /// whole file into memory unbounded would fail with that message.
    /// </summary>
    sealed class EndlessSource : IContentSource
    {
        public long Served;
        public string Name => "endless";
        public bool Exists(string path) => true;
        public byte[] ReadBytes(string path) => throw new InvalidOperationException("a template is read through a stream, with a bound");
        public IEnumerable<string> List(string folder = "") => new[] { "Endless.yaml" };
        public Stream OpenRead(string path) => new Endless(this);

        /// <summary>
        /// Read fills the whole request and never returns 0, which is how a stream says it has
        /// ended. Length throws and CanSeek is false, so a reader cannot learn the size beforehand
        /// and has to count as it goes.
        /// </summary>
        sealed class Endless(EndlessSource owner) : Stream
        {
            public override int Read(byte[] buffer, int offset, int count) { Array.Fill(buffer, (byte)'a', offset, count); owner.Served += count; return count; }
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => owner.Served; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }
}
