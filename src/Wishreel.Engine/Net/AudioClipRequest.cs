namespace Wishreel.Engine;

/// <summary>
/// Reads a song. A file is decoded straight from disk as it is read, so the request completes by the
/// next frame with a clip that is still filling; a download completes when the body has arrived, with a
/// clip that then decodes. Either way <see cref="Clip"/> fills progressively: watch its
/// <see cref="AudioClip.LoadState"/>. On error <see cref="Clip"/> is null.
/// </summary>
public sealed class AudioClipRequest : WebRequest
{
    public AudioClip? Clip { get; private set; }

    AudioClipRequest(string url, float timeoutSeconds) : base(url, timeoutSeconds, DefaultMaxBytes) { }

    internal static AudioClipRequest Start(string url, float timeoutSeconds)
    {
        var r = new AudioClipRequest(url, timeoutSeconds);
        r.Begin();
        return r;
    }

    protected override bool BeginFile(string path)
    {
        Clip = AudioClip.LoadFile(path);
        Finish(null, 200, null);
        return true;
    }

    protected override string? OnBody(byte[] body)
    {
        Clip = AudioClip.LoadBytes(Url, body);
        return null;
    }
}
