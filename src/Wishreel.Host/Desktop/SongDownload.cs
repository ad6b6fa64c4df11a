using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// "downloadAudio" (address, name): the theme's own song, fetched from the catalogue into the app's
/// song cache (or, for a file or built-in song, found where it is), then told to the player with
/// <c>IsAudioResponce</c>: first the song's path, then "Done". A song that cannot be fetched is not a
/// dead end: the theme plays with a built-in song, and the person reads why in the window.
/// </summary>
public sealed class SongDownload(PlayerApp app, string cacheFolder)
{
    public const string Receiver = "UserData";
    public const float TimeoutSeconds = 60;

    public void Start(string address, string name)
    {
        var world = app.World;
        address = address.Trim();
        if (address.Length == 0) { Fallback("the theme names no song", ""); return; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            // A song on this computer (a built-in one, a test's): nothing to fetch.
            var path = uri?.IsFile == true ? uri.LocalPath : BuiltinPath(address);
            if (path != null && File.Exists(path)) { Answer(path); return; }
            Fallback($"there is no song at {address}", address);
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { Fallback($"{address} is not an http:// or https:// address", address); return; }

        var target = Path.Combine(cacheFolder, CacheName(name, uri));
        if (File.Exists(target) && new FileInfo(target).Length > 0) { world.Log.Write(LogLevel.Info, $"Song download: '{target}' is in the cache already"); Answer(target); return; }
        world.Log.Write(LogLevel.Info, $"Song download: fetching {address} into '{target}'");
        app.Bridge.SendMessage(Receiver, "IsAudioResponce", "Run");
        var request = WebRequest.GetBytes(address, TimeoutSeconds);
        request.Completed += _ =>
        {
            if (request.Error != null) { Fallback(request.Error, address); return; }
            try
            {
                Directory.CreateDirectory(cacheFolder);
                // Written beside the file and renamed over it: a half-written song is never taken from the cache.
                var part = target + $".{Environment.ProcessId}.part";
                File.WriteAllBytes(part, request.Bytes!);
                File.Move(part, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fallback($"it could not be kept in {cacheFolder}: {e.Message}", address); return; }
            Answer(target);
        };
    }

    /// <summary>
    /// The cache file's name: the song's own name from the catalogue reduced to a plain file name (never
    /// a path: a name with "/" or ".." stays inside the cache), with the address's extension when it has none.
    /// </summary>
    public static string CacheName(string name, Uri address)
    {
        var plain = new string(Path.GetFileName(name.Replace('\\', '/')).Select(c => char.IsLetterOrDigit(c) || c is '.' or '-' or '_' or ' ' ? c : '_').ToArray()).Trim('.', ' ');
        if (plain.Length == 0) plain = Path.GetFileName(address.AbsolutePath).Trim('.', ' ');
        if (plain.Length == 0) plain = "song";
        if (Path.GetExtension(plain).Length == 0) plain += Path.GetExtension(address.AbsolutePath);
        return plain.Length > 120 ? plain[^120..] : plain;
    }

    static string? BuiltinPath(string address)
    {
        if (Path.IsPathRooted(address)) return address;
        var root = ContentRoot.Path;
        if (root == null) return null;
        var full = Path.GetFullPath(Path.Combine(root, "builtin", address));
        return full.StartsWith(Path.Combine(root, "builtin") + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    void Answer(string path)
    {
        app.Bridge.SendMessage(Receiver, "IsAudioResponce", path);
        app.Bridge.SendMessage(Receiver, "IsAudioResponce", "Done");
    }

    void Fallback(string why, string address)
    {
        var world = app.World;
        var song = SongFiles.Builtin().FirstOrDefault();
        if (song.Path == null)
        {
            world.Log.Write(LogLevel.Error, $"Song download: the theme's song {address} could not be had ({why}) and there is no built-in song");
            world.Post(() => DesktopToast.Show($"The theme's song could not be downloaded: {why}"));
            app.Bridge.SendMessage(Receiver, "IsAudioResponce", "Error");
            return;
        }
        world.Log.Write(LogLevel.Warning, $"Song download: the theme's song {address} could not be had ({why}); it plays with '{song.Path}'");
        world.Post(() => DesktopToast.Show($"The theme's song could not be downloaded ({why}), so it plays with {song.Name}."));
        Answer(song.Path);
    }
}
