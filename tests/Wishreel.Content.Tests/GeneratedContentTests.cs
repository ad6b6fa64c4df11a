/*
 * Checks generated content by measuring the output. The PNG test encodes pixels, lets ffmpeg
 * decode them to raw RGBA and compares the bytes, so the encoder is judged by an independent
 * decoder. The song test renders a built-in song to WAV bytes and compares the loudness of short
 * windows on and just after the beat.
 */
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
        // Alpha is the fourth byte of a pixel; every pixel is made opaque, while the colour bytes
        // keep their varied pattern.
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

    // The beat effects of a theme follow the kick, so every song keeps a kick on its beat: a 20 ms
    // window of the left channel that starts on a kick must be louder than the one a quarter beat later.
    [Theory]
    [InlineData("BirthdayParty", 120, 1, 4.0, 40.0)]
    [InlineData("KidsParty", 132, 1, 2.0, 40.0)]
    [InlineData("RomanticBallad", 76, 2, 2.0, 60.0)]
    public void A_built_in_song_has_a_kick_on_its_beat(string name, double bpm, int beatsPerKick, double from, double until)
    {
        var wav = BuiltinSongs.All.Single(s => s.Name == name).Render().ToWav();
        float Energy(double start)
        {
            int first = (int)(start * Synth.SampleRate), count = Synth.SampleRate / 50;
            double sum = 0;
            for (int i = 0; i < count; i++)
            {
                // Skips the 44-byte WAV header; a frame is 4 bytes, two 16-bit channels, and the
                // left one comes first.
                var s = BitConverter.ToInt16(wav, 44 + (first + i) * 4) / 32768.0;
                sum += s * s;
            }
            return (float)sum;
        }
        double beat = 60 / bpm, period = beat * beatsPerKick;
        int louder = 0, kicks = 0;
        // Starts on the first kick at or after from: at 76 bpm with 2 beats per kick the period is
        // about 1.58 s, so from 2.0 gives 3.16 s.
        for (double t = Math.Ceiling(from / period) * period; t < until; t += period, kicks++)
            if (Energy(t) > Energy(t + beat / 4)) louder++;
        Assert.True(kicks > 10 && louder >= kicks * 0.9, $"only {louder} of {kicks} kicks stand out");
    }
}
