using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The App state's music: the song loader that reads <see cref="AudioPath"/> into
/// <see cref="audioSource"/>, the host's music messages, built-in songs, and the host's progress
/// and completion reports on a recorded video (<see cref="SoundAdded"/>).
/// </summary>
public sealed partial class StackManager
{
    /// <summary>How often the song loader looks whether the clip has finished loading.</summary>
    public const float SongCheckInterval = 0.1f;
    public const string BuiltinSoundFolder = "Audio/";

    /// <summary>
    /// The song loader: starts reading <see cref="AudioPath"/>, puts the clip (which fills as it decodes)
    /// into <see cref="audioSource"/> without starting it, and ends once the clip is loaded, marking the
    /// personalisation screen's song state "Done". A read that fails at once ends it without touching the
    /// player, so the theme plays with the clip it already holds.
    /// </summary>
    public IEnumerator LoadSong()
    {
        var read = WebRequest.GetAudioClip(AudioPath ?? "");
        // A file is read in the next frame, a download once its body has arrived; either way a failed
        // read leaves the player as it was.
        if (!read.IsDone) yield return read;
        var clip = read.Clip;
        if (read.Error != null || clip == null)
        {
            Debug.LogWarning($"The song '{AudioPath}' could not be read: {read.Error}");
            yield break;
        }
        if (audioSource == null)
        {
            Debug.LogWarning("The song was read, but the App state has no audio player to put it in");
            yield break;
        }
        audioSource.Clip = clip;
        while (true)
        {
            if (clip.LoadState == AudioLoadState.Loaded)
            {
                if (UserData.Instance != null) UserData.Instance.IsAudioDownloaded = "Done";
                yield break;
            }
            if (clip.LoadState == AudioLoadState.Failed)
            {
                // A song that stops decoding half way would otherwise keep this task, and every task
                // waiting for it, checking for ever. What was decoded stays playable.
                Debug.LogWarning($"The song '{AudioPath}' stopped loading: {clip.Error}");
                if (UserData.Instance != null) UserData.Instance.IsAudioDownloaded = "Error";
                yield break;
            }
            yield return new WaitSeconds(SongCheckInterval);
        }
    }

    /// <summary>Host message: a new song for the theme; the theme is reloaded with it.</summary>
    public void AudioPathFun(string musicPath)
    {
        GoingToChange = true;
        audioSource?.Stop();
        AudioPath = musicPath;
        SDCardorDefalt = "1";
        if (UserData.Instance != null) UserData.Instance.LoadingBundle();
        else Debug.LogWarning("AudioPathFun: there is no personalisation screen to reload the theme on");
    }

    /// <summary>Host message: play this song now (a song picked outside a theme).</summary>
    public void AudioPlay(string musicPath)
    {
        audioSource?.Stop();
        AudioPath = musicPath;
        SDCardorDefalt = "1";
        StartRoutine(DownloadPlaylist(musicPath));
    }

    /// <summary>Loads the song just stored in <see cref="AudioPath"/> and plays it from the start.</summary>
    public IEnumerator DownloadPlaylist(string musicPath)
    {
        yield return LoadSong();
        if (audioSource?.Clip != null && AudioPath == musicPath) audioSource.Play();
    }

    public void PlayDefaultAudio()
    {
        if (audioSource == null) return;
        audioSource.Clip = audioClip;
        audioSource.Play();
    }

    /// <summary>Plays the built-in sound "Audio/" + <paramref name="name"/>; a missing sound is logged and nothing changes.</summary>
    public void PlayAudioFromResource(string name)
    {
        if (audioSource == null) return;
        var clip = Resources.Load<AudioClip>(BuiltinSoundFolder + name);
        if (clip == null) { Debug.LogWarning($"There is no built-in sound '{BuiltinSoundFolder}{name}'"); return; }
        audioSource.Clip = clip;
        audioSource.Play();
    }

    /// <summary>
    /// Host message (also sent by the recorder when a recording is complete): "status?path". The status
    /// "NiceAudio" means the video at the path is finished: the player returns to the main menu and hands
    /// it to the host. Any other status is a progress percentage for the progress display.
    /// </summary>
    public void SoundAdded(string Status)
    {
        Debug.Log("Status : " + Status);
        // Only the first "?" separates the status from the path: a path may hold "?" itself.
        var pieces = Status.Split('?', 2);
        if (pieces.Length < 2) return;
        Debug.Log("Videopath : " + pieces[1]);
        if (pieces[0] == "NiceAudio")
        {
            IsFrom = true;
            StartRoutine(LoadYourAsyncScene(pieces[1]));
        }
        else ProgresManager.Instance?.StoredValue(pieces[0]);
    }
}
