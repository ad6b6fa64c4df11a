using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;

namespace Wishreel.Host.Render;

/// <summary>
/// Turns a finished MP4 into a looping GIF with ffmpeg (one palette made from the whole film, 15
/// frames a second, half size), written under a hidden name and renamed when complete.
/// </summary>
public static class GifFromVideo
{
    public static string Write(string video, string output, CancellationToken cancel)
    {
        var part = Path.Combine(Path.GetDirectoryName(output)!, $".{Path.GetFileName(output)}.part.gif");
        try
        {
            FfmpegProcess ffmpeg;
            try
            {
                ffmpeg = FfmpegProcess.Start("ffmpeg", new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y", "-i", video,
                    "-vf", "fps=15,scale=360:-2:flags=lanczos,split[a][b];[a]palettegen[p];[b][p]paletteuse", "-loop", "0", part });
            }
            catch (RecordingException e) { throw new RenderException(e.Message); }
            using (ffmpeg)
            {
                while (!ffmpeg.HasExited)
                {
                    if (cancel.IsCancellationRequested) { ffmpeg.Kill(); throw new RenderCancelledException(); }
                    Thread.Sleep(100);
                }
                if (ffmpeg.WaitForExit(TimeSpan.FromSeconds(5)) != 0)
                    throw new RenderException($"the GIF could not be made: {ffmpeg.Failure(Path.GetDirectoryName(output)!).Message}");
            }
            File.Move(part, output, overwrite: false);
            return output;
        }
        catch (IOException e) { throw new RenderException($"the GIF could not be written as '{output}': {e.Message}"); }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
            File.Delete(video);
        }
    }
}
