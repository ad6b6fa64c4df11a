namespace Wishreel.Engine;

/// <summary>
/// Reads a PNG or JPEG image into a <see cref="Texture2D"/>, decoding (and scaling it down to its
/// limits) on the worker; an image that does not decode or is over its limits is the request's error.
/// </summary>
public sealed class TextureRequest : WebRequest
{
    public Texture2D? Texture { get; private set; }
    public TextureLimits Limits { get; }

    TextureRequest(string url, float timeoutSeconds, TextureLimits limits) : base(url, timeoutSeconds, limits.MaxBytes) => Limits = limits;

    internal static TextureRequest Start(string url, float timeoutSeconds, TextureLimits? limits)
    {
        var r = new TextureRequest(url, timeoutSeconds, limits ?? TextureLimits.Default);
        r.Begin();
        return r;
    }

    protected override string? PrepareBody(byte[] body)
    {
        try
        {
            Texture = Texture2D.FromDecoded(Limits.Decode(body), Path.GetFileNameWithoutExtension(Url.Split('?', '#')[0]));
            return null;
        }
        catch (Exception e) when (e is ImageDecodeException or InvalidOperationException or ArgumentException)
        {
            return $"{Url} is not an image that can be decoded: {e.Message}";
        }
    }
}
