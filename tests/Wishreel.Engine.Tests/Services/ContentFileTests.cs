/*
 * Checks that content files are opened only when they are regular files within a byte limit. The
 * refused kinds come from NotContentFiles and run under a time limit, because a mistaken read of a
 * pipe would block; the accepted case goes through a link and compares decoded text.
 */
namespace Wishreel.Engine.Tests.Services;

public class ContentFileTests
{
    /// <summary>
    /// A link to a pipe or device gives the same reason as its target, so the check has to follow
    /// links.
    /// </summary>
    public static TheoryData<string, string> NotContent => new()
    {
        { "pipe", "a pipe or device" },
        { "device", "a pipe or device" },
        { "folder", "is a folder" },
        { "empty", "it is empty" },
        { "link to a pipe", "a pipe or device" },
        { "link to a device", "a pipe or device" },
        { "link to nothing", "is a link to nothing" },
    };

    [Theory]
    [MemberData(nameof(NotContent))]
    public async Task What_is_not_a_regular_file_is_refused_at_once_naming_the_file(string kind, string expected)
    {
        using var tmp = new TempFolder();
        var path = NotContentFiles.Make(kind, tmp.Path, "song.ogg");
        // A read that opened a pipe would block here for good: the test would hang instead of failing.
        var read = Task.Run(() => ContentFile.ReadAllBytes(path, 1 << 20));
        // WhenAny does not rethrow the read's exception; it only tells which task finished first.
        // If the delay wins, Same fails, and otherwise the next line observes the exception.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        var e = await Assert.ThrowsAsync<ContentFileException>(() => read);
        Assert.Contains(path, e.Message);
        Assert.Contains(expected, e.Message);
        // Check returns the reason instead of throwing, and null for an acceptable file.
        Assert.Equal(e.Reason, ContentFile.Check(path, 1 << 20));
    }

    [Fact]
    public void A_regular_file_is_read_through_links_and_its_size_is_bounded_before_reading()
    {
        using var tmp = new TempFolder();
        // The byte order mark takes 3 bytes in UTF-8 and the object 7, which gives the 10 bytes
        // reported below; reading as text drops the mark.
        File.WriteAllText(tmp.File("settings.json"), "\uFEFF{\"a\":1}");
        File.CreateSymbolicLink(tmp.File("link.json"), tmp.File("settings.json"));
        Assert.Equal("{\"a\":1}", ContentFile.ReadAllText(tmp.File("link.json"), 1024));
        Assert.Null(ContentFile.Check(tmp.File("settings.json"), 1024));

        var big = Assert.Throws<ContentFileException>(() => ContentFile.OpenRegular(tmp.File("settings.json"), 4));
        Assert.Contains("is 10 bytes, more than the 4 bytes it may have", big.Message);
        // Callers that catch IOException also catch this refusal, since ContentFileException
        // derives from it.
        Assert.IsType<ContentFileException>(Assert.ThrowsAny<IOException>(() => ContentFile.RequireRegularFile(tmp.File("missing"), 4)));
    }
}
