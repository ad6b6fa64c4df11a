namespace Wishreel.Engine;

/// <summary>The legacy interface's audio recorder: an audio input on the recording under way.</summary>
public sealed class LegacyAudioRecorder : IDisposable
{
    readonly AudioInput input;

    internal LegacyAudioRecorder(IMediaRecorder recorder, IClock clock, AudioSource source, bool mute) =>
        input = new AudioInput(recorder, clock, source, mute);

    public void Dispose() => input.Dispose();
}
