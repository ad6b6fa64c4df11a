using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>Registers the ffmpeg encoder and decoder as the world's video services.</summary>
public static class FfmpegBackend
{
    public static void Register(World world, FfmpegOptions? options = null)
    {
        options ??= new FfmpegOptions();
        world.SetService(options);
        world.SetService<IVideoEncoder>(new FfmpegVideoEncoder(options));
        world.SetService<IVideoDecoder>(new FfmpegVideoDecoder(options));
    }

    /// <summary>
    /// Whether ffmpeg and ffprobe run here: null when they do, else what to install (the same words
    /// a failed recording logs). Runs "ffmpeg -version", so call it off the frame loop's hot path.
    /// </summary>
    public static string? Problem(FfmpegOptions? options = null)
    {
        options ??= new FfmpegOptions();
        foreach (var program in new[] { options.FfmpegPath, options.FfprobePath })
        {
            try
            {
                using var p = FfmpegProcess.Start(program, ["-version"], readOutput: true);
                p.CloseInput();
                p.Output.CopyTo(Stream.Null);
                if (p.WaitForExit(TimeSpan.FromSeconds(10)) != 0) return $"{Path.GetFileName(program)} does not run: {p.ErrorText}";
            }
            catch (RecordingException e) { return e.Message; }
        }
        return null;
    }
}
