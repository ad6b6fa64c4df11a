using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Capture;

/// <summary>
/// The host's "AddSound": the theme's song (the App state's song path) is put under a silent capture
/// and the video is written under the asked name in the album's folder of the Videos folder, never
/// over an existing file ("name (2).mp4" then). The work runs on a worker; the player hears about it
/// through host messages to the App state: <c>SoundAdded</c> with "percent?name" as it goes (whole
/// numbers, rising, 0 first and 100 last), then "NiceAudio?" and the video's path.
/// <para>When it cannot be done (no captured video, no song, ffmpeg missing or killed, the disk full),
/// nothing is left under the final name or beside it, the log says why, and the App state gets
/// <c>ReturnToPersonalisation</c> with the reason, which takes the person back to their theme with
/// the reason on screen. The silent capture is kept then; after a success it is removed.</para>
/// <para>The player asks again after every stop, and a theme may end more than once; a second request
/// for a capture whose song is being added, or was added, is ignored (it would otherwise find its
/// file gone and send the person back from a finished video).</para>
/// </summary>
public sealed class SoundStep(World world, HostBridge bridge, CaptureFolder folder, CaptureFiles files, FrameCaptureOptions options)
{
    public const string AppStateObject = "StackManager";
    public const string ProgressMessage = nameof(StackManager.SoundAdded);
    public const string FailureMessage = nameof(StackManager.ReturnToPersonalisation);
    public const string FinishedStatus = "NiceAudio";

    sealed class SoundStepException(string message) : Exception(message);

    readonly HashSet<string> taken = new(StringComparer.Ordinal);

    /// <summary>Starts the step; called on the main thread, where the App state's song is read.</summary>
    public void Start(string? silentFile, string? finalName)
    {
        var key = string.IsNullOrWhiteSpace(silentFile) ? "" : Path.GetFullPath(silentFile);
        lock (taken)
            if (key.Length > 0 && !taken.Add(key))
            {
                world.Log.Write(LogLevel.Info, $"AddSound: the song is already being added to '{key}', or was; this request is ignored");
                return;
            }
        var song = StackManager.Instance?.AudioPath;
        var videos = Gallery.AlbumFolder(world, options.Album);
        var ffmpeg = options.Ffmpeg ?? world.GetService<FfmpegOptions>() ?? new FfmpegOptions();
        // The fixed-step runner waits for it, so a scripted export gives the same frames every time.
        var work = world.BackgroundWork.Begin();
        Task.Run(() =>
        {
            try
            {
                // A capture whose song could not be added may be asked for again.
                if (!Run(silentFile, finalName, song, videos, ffmpeg)) lock (taken) taken.Remove(key);
            }
            finally { work.Dispose(); }
        });
    }

    bool Run(string? silentFile, string? finalName, string? song, string videos, FfmpegOptions ffmpeg)
    {
        PartialFiles? partials = null;
        try
        {
            var asked = folder.Require(silentFile, "AddSound");
            var name = FileName(finalName);
            var silent = FinishedCapture(asked, ffmpeg.FinishTimeout);
            var songFile = SongFile(song);
            var seconds = new FfmpegVideoDecoder(ffmpeg).Probe(silent).Length;
            var target = Gallery.FreeName(videos, name);
            WorkingFiles.Sweep(videos); // what a song step cut off by a kill left there
            partials = new PartialFiles(target);
            int reported = -1;
            void Progress(int percent)
            {
                if (percent <= reported) return;
                reported = percent;
                Report(percent, name);
            }
            Progress(0);
            FfmpegSongMerge.Merge(ffmpeg, silent, songFile, partials.Part, seconds, Progress);
            target = Publish(partials.Part, videos, name, target);
            Progress(100);
            world.Log.Write(LogLevel.Info, $"Added the song to the captured video: {target}");
            RemoveCapture(asked, silent);
            bridge.SendMessage(AppStateObject, ProgressMessage, FinishedStatus + "?" + target);
            return true;
        }
        catch (Exception e)
        {
            partials?.DeleteAll();
            var why = e is SoundStepException or RecordingException or VideoException or HostCallException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            world.Log.Write(LogLevel.Error, $"Adding the song to the captured video failed: {why}");
            bridge.SendMessage(AppStateObject, FailureMessage, "The video could not be made: " + why);
            return false;
        }
    }

    void Report(int percent, string name) =>
        bridge.SendMessage(AppStateObject, ProgressMessage, percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "?" + name);

    /// <summary>The silent file once its capture has finished (the stop is only a second old).</summary>
    string FinishedCapture(string asked, TimeSpan timeout)
    {
        var entry = files.Find(asked);
        if (entry != null)
        {
            if (!entry.Pipeline.WaitUntilDone(timeout))
                throw new SoundStepException($"the captured video '{entry.Written}' was not finished within {timeout.TotalSeconds:0} s");
            if (entry.Pipeline.Error is { } error) throw new SoundStepException($"the captured video could not be made: {error}");
        }
        var silent = entry?.Written ?? asked;
        if (!File.Exists(silent)) throw new SoundStepException($"there is no captured video at '{silent}'");
        return silent;
    }

    /// <summary>The final name must be a plain file name: it cannot point anywhere but the album's folder.</summary>
    static string FileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.GetFileName(name) != name || name.StartsWith('.')
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Any(char.IsControl))
            throw new SoundStepException($"'{name}' is not a file name for the video");
        return name;
    }

    /// <summary>The song as a file of this computer (a path or a file:// address).</summary>
    static string SongFile(string? song)
    {
        if (string.IsNullOrWhiteSpace(song)) throw new SoundStepException("no song was chosen for the video");
        var path = song;
        if (Uri.TryCreate(song, UriKind.Absolute, out var uri))
        {
            if (!uri.IsFile) throw new SoundStepException($"the song '{song}' is an address; only a song file on this computer can be added");
            path = uri.LocalPath;
        }
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new SoundStepException($"the song '{song}' does not exist");
        return full;
    }

    /// <summary>Moves the finished part into place; a file that appeared under the name meanwhile is kept and a free name taken.</summary>
    static string Publish(string part, string videos, string name, string target)
    {
        while (true)
        {
            try
            {
                File.Move(part, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) && File.Exists(part))
            {
                target = Gallery.FreeName(videos, name);
            }
        }
    }

    void RemoveCapture(string asked, string silent)
    {
        try { File.Delete(silent); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Warning, $"The captured video '{silent}' could not be removed: {e.Message}");
        }
        files.Forget(asked);
    }
}
