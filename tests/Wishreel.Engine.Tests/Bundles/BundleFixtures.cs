using System.IO.Compression;
using Wishreel.Engine.Tests.Audio;

namespace Wishreel.Engine.Tests.Bundles;

/// <summary>Bundle folders and archives made in the test: a small theme preview, and hand-made zips with unsafe entries.</summary>
static class BundleFixtures
{
    public const string PreviewTemplate = """
        format: 1
        objects:
        - path: Preview
          components:
          - AudioSource:
              Clip: Audio/Song
              Loop: true
        - path: Preview/Title
        """;

    /// <summary>A folder holding the template "Name", a song and a text file.</summary>
    public static string PreviewFolder(string parent)
    {
        var dir = Path.Combine(parent, "preview");
        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        File.WriteAllText(Path.Combine(dir, "Name.yaml"), PreviewTemplate);
        File.WriteAllBytes(Path.Combine(dir, "Audio", "Song.wav"), TestSound.Wav(TestSound.Sine(220, 0.5, 48000, 2), 2, 48000, 16));
        File.WriteAllText(Path.Combine(dir, "art", "note.txt"), "made for you");
        return dir;
    }

    /// <summary>A zip with these entries (name → text), written as given, without any checks.</summary>
    public static byte[] Zip(params (string name, string text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
        return ms.ToArray();
    }

    public static string Manifest(string name = "evil", uint version = 1, string assets = "[]") =>
        $$"""{"format": 1, "name": "{{name}}", "version": {{version}}, "assets": {{assets}}}""";
}
