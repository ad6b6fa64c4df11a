using System.Runtime.CompilerServices;

namespace Wishreel.Engine;

/// <summary>
/// Lets templates name textures and sprites by relative path ("Art/Balloon", with or without ".png"):
/// the PNG or JPEG is decoded by the registered image codec. A path that names no file gives null, which
/// the template reader reports naming the asset; undecodable bytes are reported with the codec's reason.
/// </summary>
public static class TextureAssetLoader
{
    public static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TemplateAssets.Register<Texture2D>(LoadTexture);
        TemplateAssets.Register<Texture>(LoadTexture);
        TemplateAssets.Register<Sprite>(r => LoadTexture(r) is { } t ? Sprite.Create(t, t.Name) : null);
    }

    static Texture2D? LoadTexture(AssetRequest request)
    {
        var path = request.Resolve(Extensions);
        if (path == null) return null;
        return Texture2D.FromEncoded(request.ReadBytes(path), request.Path);
    }
}
