using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>Registers the ffmpeg encoder and decoder as the world's video services.</summary>
public static class FfmpegBackend
{
    public static void Register(World world, FfmpegOptions? options = null)
    {
        options ??= new FfmpegOptions();
        world.SetService<IVideoEncoder>(new FfmpegVideoEncoder(options));
        world.SetService<IVideoDecoder>(new FfmpegVideoDecoder(options));
    }
}
