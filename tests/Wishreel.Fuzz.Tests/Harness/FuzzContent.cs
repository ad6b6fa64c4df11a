using Wishreel.Engine;

namespace Wishreel.Fuzz;

/// <summary>The app's own content that targets take their real inputs from, and the set-up they share.</summary>
public static class FuzzContent
{
    public static string Root => ContentRoot.Require();
    public static string Builtin => Path.Combine(Root, "builtin");
    public static string SamplePhotos => Path.Combine(Builtin, "SamplePhotos");
    public static string Songs => Path.Combine(Builtin, "Audio");

    /// <summary>
    /// A quarter-second song (a WAV beside the test's files): texts that name a song are run by the
    /// thousand, and a built-in song takes a second to decode each time.
    /// </summary>
    public static string ShortSong => shortSong.Value;

    static readonly Lazy<string> shortSong = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"wishreel-fuzz-song-{Environment.ProcessId}.wav");
        File.WriteAllBytes(path, SongsTarget.Wav());
        return path;
    });

    public static byte[][] Files(string folder, string pattern) =>
        Directory.GetFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();

    /// <summary>Player components known to templates, and the image codec (which needs no window).</summary>
    public static void Prepare()
    {
        Wishreel.Host.PlayerApp.RegisterPlayerComponents();
        ImageCodec.Current = Wishreel.Backends.Raylib.RaylibImageCodec.Instance;
    }

    /// <summary>A folder of its own under the temporary folder, removed by <see cref="IDisposable.Dispose"/>.</summary>
    public sealed class Scratch : IDisposable
    {
        public string Folder { get; } = Directory.CreateTempSubdirectory("wishreel-fuzz-").FullName;
        public string Path(string name) => System.IO.Path.Combine(Folder, name);
        public void Dispose()
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
