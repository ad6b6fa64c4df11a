/*
 * Checks ScreenshotTarget.Check, which lets a screenshot go to a new path or over an existing PNG
 * file and throws a StdioStepException for anything else. For each refusal, Make puts one kind of
 * item at the path and Snapshot describes it before and after the check, so a changed or replaced
 * item shows up as a difference.
 */
using System.Runtime.InteropServices;
using Wishreel.Host.Stdio;

namespace Wishreel.Host.Tests.Stdio;

public partial class ScreenshotTargetTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("wishreel-shot-").FullName;
    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The marshalling code is generated at build time, which is why both the class and this method
    /// are partial. The call returns 0 on success, which Make asserts.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    /// <summary>
    /// Just the opening bytes, not a complete picture. The check accepts a file holding only these,
    /// so it does not need an image that can be decoded.
    /// </summary>
    static readonly byte[] PngStart = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };

    /// <summary>Puts something at shot.png; the cases are what a careless or hostile script might point a screenshot at.</summary>
    void Make(string what, string path)
    {
        switch (what)
        {
            case "text file": File.WriteAllText(path, "my notes, not a picture"); break;
            case "empty file": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "JPEG file": File.WriteAllBytes(path, new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F' }); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a text file": File.WriteAllText(path + ".txt", "notes"); File.CreateSymbolicLink(path, path + ".txt"); break;
            // The target passes as a PNG file, so only the link itself can be the reason for
            // refusal.
            case "link to a PNG file": File.WriteAllBytes(path + ".real", PngStart); File.CreateSymbolicLink(path, path + ".real"); break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/null"); break;
            // The target is never created. A plain existence test follows the link and reports
            // nothing there, so the path could be mistaken for a free one.
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(folder, "nowhere")); break;
            case "pipe": Assert.Equal(0, MakeFifo(path, 0b110_100_100)); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("text file", "exists and is not a PNG file")]
    [InlineData("empty file", "exists and is not a PNG file")]
    [InlineData("JPEG file", "exists and is not a PNG file")]
    [InlineData("folder", "is a folder")]
    [InlineData("link to a text file", "is a symbolic link")]
    [InlineData("link to a PNG file", "is a symbolic link")]
    [InlineData("link to a device", "is a symbolic link")]
    [InlineData("dangling link", "is a symbolic link")]
    [InlineData("pipe", "exists and is not a PNG file")] // refused without being opened: opening would wait for a writer
    public void What_is_not_a_PNG_file_is_refused_by_name_and_left_as_it_was(string what, string reason)
    {
        // The name ends in .png in every case, so the extension cannot decide the outcome.
        var path = Path.Combine(folder, "shot.png");
        Make(what, path);
        var before = Snapshot(path);
        var e = Assert.Throws<StdioStepException>(() => ScreenshotTarget.Check(path));
        Assert.Contains($"'{path}' {reason}", e.Message);
        Assert.Contains("replaces only a PNG file", e.Message);
        Assert.Equal(before, Snapshot(path));
    }

    [Fact]
    public void A_new_path_or_a_PNG_file_may_be_written()
    {
        // Passing means not throwing; the parent folders do not exist yet either.
        ScreenshotTarget.Check(Path.Combine(folder, "new", "deeper", "shot.png"));
        var png = Path.Combine(folder, "old.png");
        File.WriteAllBytes(png, PngStart);
        ScreenshotTarget.Check(png);
    }

    static string Snapshot(string path)
    {
        // The link test comes first because the later calls would follow a link and describe its
        // target. A pipe has length 0 and yields "empty True" without being read, since reading it
        // would wait for a writer.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "folder";
        return info.Length > 0 ? Convert.ToHexString(File.ReadAllBytes(path)) : "empty " + info.Exists;
    }
}
