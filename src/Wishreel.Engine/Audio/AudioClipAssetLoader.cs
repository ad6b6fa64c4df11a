using System.Runtime.CompilerServices;

namespace Wishreel.Engine;

/// <summary>
/// Lets templates and built-in resources name songs by path ("Audio/BirthdayParty"): the file is found
/// with or without its extension and decoded progressively from the content source.
/// </summary>
public static class AudioClipAssetLoader
{
    public static readonly string[] Extensions = { ".ogg", ".mp3", ".wav", ".flac" };

    // Registered when the engine loads, so every content source can name clips without a start-up step.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateAssets.Register<AudioClip>(Load);

    static AudioClip? Load(AssetRequest request)
    {
        var path = request.Resolve(Extensions);
        if (path == null) return null;
        return AudioClip.LoadStream($"{request.Source.Name}/{path}", () => request.OpenRead(path));
    }
}
