/*
 * Creates one path of each troublesome kind in a temporary folder and checks that the bounded
 * reader refuses it with a message that starts with the quoted path and gives the reason. A last
 * test shows that a regular file of exactly the limit is accepted, directly and through a link.
 * The limit is 100 bytes throughout.
 */
namespace Wishreel.Engine.Tests.Services;

/// <summary>Files named from outside are read only when they are regular files within their limit.</summary>
public class BoundedFileTests : IDisposable
{
    readonly TempFolder folder = new();
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The kind doubles as the file name. The returned path lies in the test folder except for
    /// "dev-zero", which names the system device.
    /// </summary>
    string Make(string kind)
    {
        var path = folder.File(kind);
        switch (kind)
        {
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo":
                // The pipe is made by an external command, so the test must wait for it to exit
                // before the path can be relied on.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "dev-zero": return "/dev/zero";
            case "link-to-dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link-to-fifo":
                // The recursive call makes the target under its own name, "fifo", so it does not
                // collide with the link.
                var fifo = Make("fifo");
                File.CreateSymbolicLink(path, fifo);
                break;
            case "dangling-link": File.CreateSymbolicLink(path, folder.File("gone")); break;
            // Points at itself and so never resolves to a target; the reason differs from that of
            // a dangling link.
            case "looping-link": File.CreateSymbolicLink(path, path); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // One byte more than the limit the test passes.
            case "over-the-limit": File.WriteAllBytes(path, new byte[101]); break;
            default: throw new ArgumentException(kind);
        }
        return path;
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("fifo", "is empty or not a regular file (a pipe or a device)")]
    [InlineData("dev-zero", "is empty or not a regular file (a pipe or a device)")]
    [InlineData("link-to-dev-zero", "is empty or not a regular file (a pipe or a device)")]
    [InlineData("link-to-fifo", "is empty or not a regular file (a pipe or a device)")]
    [InlineData("dangling-link", "does not exist")]
    [InlineData("looping-link", "cannot be read")]
    [InlineData("empty", "is empty")]
    [InlineData("over-the-limit", "is 101 bytes, over the limit of 100")]
    public void A_file_that_is_not_a_regular_file_within_the_limit_is_refused_naming_it(string kind, string reason)
    {
        var path = Make(kind);
        var e = Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAll(path, 100));
        // The slice takes the path's length plus two for the quotes, so the message has to begin
        // with the quoted path.
        Assert.Equal($"\"{path}\"", e.Message[..(path.Length + 2)]);
        Assert.Contains(reason, e.Message);
        // The limit applies to the whole file, not to the part asked for: 8 bytes of a 101-byte
        // file are refused too.
        Assert.Throws<BoundedFileException>(() => BoundedFile.ReadHead(path, 8, 100));
    }

    [Fact]
    public void A_regular_file_or_a_link_to_one_reads_whole_or_its_head()
    {
        var path = folder.File("photo.bin");
        // Values 0 to 99 are all different, so a head taken from the wrong offset would show; the
        // length of 100 proves the limit inclusive.
        var bytes = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        var link = folder.File("link.bin");
        File.CreateSymbolicLink(link, path);

        Assert.Equal(bytes, BoundedFile.ReadAll(path, 100));
        Assert.Equal(bytes, BoundedFile.ReadAll(link, 100));
        Assert.Equal(bytes[..8], BoundedFile.ReadHead(link, 8, 100));
        Assert.Equal(100, BoundedFile.CheckedLength(path, 100));
    }
}
