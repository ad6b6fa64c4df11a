namespace Wishreel.Engine;

/// <summary>How far a clip's decoding has come.</summary>
public enum AudioLoadState
{
    /// <summary>Nothing has been read yet.</summary>
    NotLoaded,
    /// <summary>A worker is decoding; samples become available as it goes.</summary>
    Loading,
    /// <summary>Every sample is available.</summary>
    Loaded,
    /// <summary>Decoding failed; <see cref="AudioClip.Error"/> says why. Samples decoded before the fault stay playable.</summary>
    Failed,
}
