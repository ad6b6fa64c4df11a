using System.Diagnostics;
using Wishreel.Content.Build;
using Wishreel.Content.Imaging;
using Wishreel.Content.Songs;

namespace Wishreel.Content.Tests;

public class GeneratedContentTests
{
    [Fact]
    public void Png_writer_output_decodes_to_the_same_pixels()
    {
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 256);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var png = Path.Combine(Path.GetTempPath(), $"wishreel-png-{Guid.NewGuid():N}.png");
        var raw = Path.ChangeExtension(png, ".rgba");
        File.WriteAllBytes(png, PngWriter.Encode(rgba, w, h));
        try
        {
            FfmpegTool.Run("-i", png, "-f", "rawvideo", "-pix_fmt", "rgba", raw);
            Assert.Equal(rgba, File.ReadAllBytes(raw));
        }
        finally { File.Delete(png); File.Delete(raw); }
    }

    [Fact]
    public void Birthday_song_has_a_beat_on_every_half_second()
    {
        var song = BuiltinSongs.All.Single(s => s.Name == "BirthdayParty").Render();
        var wav = song.ToWav();
        // Energy of the left channel in 20 ms windows: a window that starts on a beat (120 bpm, after the
        // 4 s intro) holds a kick and must be louder than the window a quarter beat later.
        float Energy(double start)
        {
            int first = (int)(start * Synth.SampleRate), count = Synth.SampleRate / 50;
            double sum = 0;
            for (int i = 0; i < count; i++)
            {
                var s = BitConverter.ToInt16(wav, 44 + (first + i) * 4) / 32768.0;
                sum += s * s;
            }
            return (float)sum;
        }
        int louder = 0, beats = 0;
        for (double t = 4.0; t < 40; t += 0.5, beats++)
            if (Energy(t) > Energy(t + 0.125)) louder++;
        Assert.True(louder >= beats * 0.9, $"only {louder} of {beats} beats stand out");
    }
}
