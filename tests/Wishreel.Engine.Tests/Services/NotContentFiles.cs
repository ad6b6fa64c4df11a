using System.Diagnostics;

namespace Wishreel.Engine.Tests.Services;

/// <summary>
/// Paths that must never be read as content, made in a test folder: a pipe nobody writes to (opening it
/// would block for good), a device that never ends, a folder, an empty file, and links to such things.
/// </summary>
static class NotContentFiles
{
    public static readonly string[] Kinds = { "pipe", "device", "folder", "empty", "link to a pipe", "link to a device", "link to nothing" };

    /// <summary>Makes a path of that kind in <paramref name="folder"/> named <paramref name="name"/>; "device" is /dev/zero itself, wherever the name.</summary>
    public static string Make(string kind, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        switch (kind)
        {
            case "pipe": MakeFifo(path); break;
            case "device": return "/dev/zero";
            case "folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "link to a pipe":
                var fifo = Path.Combine(folder, "." + name + ".fifo");
                MakeFifo(fifo);
                File.CreateSymbolicLink(path, fifo);
                break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(folder, "gone-" + name)); break;
            default: throw new ArgumentException(kind);
        }
        return path;
    }

    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
