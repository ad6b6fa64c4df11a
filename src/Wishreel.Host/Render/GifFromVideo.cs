using System.Diagnostics;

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
            var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y", "-i", video,
                         "-vf", "fps=15,scale=360:-2:flags=lanczos,split[a][b];[a]palettegen[p];[b][p]paletteuse", "-loop", "0", part })
                start.ArgumentList.Add(a);
            Process process;
            try { process = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception) { throw new RenderException("ffmpeg is not installed: run sudo apt-get install ffmpeg"); }
            using (process)
            {
                var errors = process.StandardError.ReadToEndAsync();
                while (!process.WaitForExit(100))
                    if (cancel.IsCancellationRequested) { process.Kill(); process.WaitForExit(); throw new RenderCancelledException(); }
                if (process.ExitCode != 0) throw new RenderException($"the GIF could not be made: {errors.Result.Trim()}");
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
