using System.Runtime.CompilerServices;

namespace Wishreel.Engine;

/// <summary>
/// Lets templates name fonts by face ("sans", "script", "serif", "mono", with "-bold" variants) or by the
/// relative path of a font file shipped with the content. Any other name is a template error naming it;
/// a known face whose font package is missing still loads and falls back when drawn.
/// </summary>
public static class FontAssetLoader
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateAssets.Register<FontRef>(Load);

    static FontRef? Load(AssetRequest request)
    {
        if (FontRef.IsKnownFace(request.Path)) return FontRef.Named(request.Path);
        var path = request.Resolve(".ttf", ".otf");
        if (path == null) return null;
        return FontRef.FromFile($"{request.Source.Name}/{path}", request.ReadBytes(path));
    }
}
