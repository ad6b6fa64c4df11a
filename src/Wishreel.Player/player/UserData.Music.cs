namespace Wishreel.Player;

/// <summary>The personalisation screen's part of the song: the host's music screen and the theme song's download.</summary>
public sealed partial class UserData
{
    /// <summary>
    /// Host message about the song: "Error", "Run" or "Done" become the song state; any other text is the
    /// song's location and replaces the App state's <c>AudioPath</c>, leaving the state as it was.
    /// </summary>
    public void IsAudioResponce(string Status)
    {
        if (Status is "Error" or "Run" or "Done") IsAudioDownloaded = Status;
        else if (StackManager.Instance != null) StackManager.Instance.AudioPath = Status;
    }

    /// <summary>Asks the host to download the theme's own song; a failure is ignored.</summary>
    public void AudioDownload()
    {
        var app = StackManager.Instance;
        HostContract.Call(HostContract.OpenCallsActivity, "downloadAudio", app?.AudioURL, app?.AudioName);
    }

    /// <summary>Host message: the user picked another song; the theme replays with it from the start.</summary>
    public void FromMusicReplaced(string audioPath)
    {
        var app = App;
        app.AudioPath = audioPath;
        app.GoingToChange = false;
        StartRoutine(InstantiateObjectAll("", ""));
    }

    /// <summary>The music control: opens the host's music screen with the song paused.</summary>
    public void OpenMusic()
    {
        IsAlowBack = false;
        StackManager.Instance?.audioSource?.Pause();
        HostContract.Call(HostContract.OnlineSoundActivity, "Call");
    }
}
