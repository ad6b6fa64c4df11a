namespace Wishreel.Engine;

/// <summary>Reads a PNG or JPEG image into a <see cref="Texture2D"/>; an image that does not decode is the request's error.</summary>
public sealed class TextureRequest : WebRequest
{
    public Texture2D? Texture { get; private set; }

    TextureRequest(string url, float timeoutSeconds) : base(url, timeoutSeconds, DefaultMaxBytes) { }

    internal static TextureRequest Start(string url, float timeoutSeconds)
    {
        var r = new TextureRequest(url, timeoutSeconds);
        r.Begin();
        return r;
    }

    protected override string? PrepareBody(byte[] body)
    {
        try
        {
            Texture = Texture2D.FromEncoded(body, Path.GetFileNameWithoutExtension(Url.Split('?', '#')[0]));
            return null;
        }
        catch (Exception e) when (e is ImageDecodeException or InvalidOperationException or ArgumentException)
        {
            return $"{Url} is not an image that can be decoded: {e.Message}";
        }
    }
}
