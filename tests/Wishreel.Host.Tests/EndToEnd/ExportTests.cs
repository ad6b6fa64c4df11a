using System.Text.Json;
using Wishreel.Backends.Raylib;
using Wishreel.Backends.Tests.Video;
using Wishreel.Player;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>
/// A personalised built-in theme exported through the stdio host with a real (hidden) window, so the
/// frames are really drawn: the host gets the finished file through its preview screen, and the file
/// is what a phone plays (H.264 yuv420p 720 × 1280 at a constant 30 fps, AAC, index first) with the
/// user's photo in its slot, the watermark, and no preview sash.
/// </summary>
public class ExportTests : EndToEndTest
{
    const double SongSeconds = 8.5;
    const double Frame = 1.0 / 30;

    [Theory]
    // A video theme: its photo window holds the photo from 4 s to 8 s.
    [InlineData("RoseGold", "2D", 0, 255, 0, 4.5, 6.0, 7.5, 260, 380, 460, 660)]
    // The card theme ("3D"): its oval shows the photo from 2 s on; the song's end stops the recording.
    [InlineData("Forever", "3D", 0, 0, 255, 3.0, 5.0, 7.0, 300, 420, 420, 580)]
    public void A_personalised_theme_exports_to_an_mp4_with_the_photo_and_the_watermark_that_the_host_receives(
        string theme, string videoType, byte r, byte g, byte b, double t1, double t2, double t3, int x0, int y0, int x1, int y1)
    {
        var videos = media.Path("videos");
        var photo = media.SolidPhoto("photo.png", r, g, b);
        var song = media.Song("song.wav", SongSeconds);
        var preview = media.Path("preview.png");
        var options = new PlayerAppOptions { SettingsFolder = media.Path("settings"), FramesPerSecond = 30, RecordingFolder = videos };
        // The theme's kind comes with the theme, as the catalogue (or wishreel play) sets it.
        var run = StdioScript.Run(options, _ => StackManager.Instance!.VideoType = videoType,
            Send("SpritePathString", photo),
            Send("FromArrangeImages", $"{photo}`{song}`{theme}"),
            JsonSerializer.Serialize(new { until = new { exists = "ThemeParent/" + theme }, timeout = 60 }),
            """{"seconds":2}""",
            JsonSerializer.Serialize(new { screenshot = preview }),
            Send("SaveVideo", ""),
            """{"until":{"call":"Call"},"timeout":120}""",
            """{"quit":true}""");
        Assert.True(!run.Errors.Any(), run.Dump());

        var call = run.Calls.Last();
        Assert.Equal("app.wishreel.Orvane_PreviewVideoActivity", call.GetProperty("class").GetString());
        Assert.Equal("Call", call.GetProperty("method").GetString());
        var path = call.GetProperty("args")[1].GetString()!;
        Assert.Equal(new[] { path }, Directory.GetFiles(videos)); // nothing else: no working file left
        Assert.Equal(Path.GetFullPath(videos), Path.GetDirectoryName(path));

        var probe = Ffprobe.Of(path);
        var video = probe.Stream("video");
        var audio = probe.Stream("audio");
        Assert.Equal(("h264", "yuv420p", 720, 1280), (Ffprobe.Text(video, "codec_name"), Ffprobe.Text(video, "pix_fmt"),
            video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
        Assert.Equal(("30/1", "30/1"), (Ffprobe.Text(video, "r_frame_rate"), Ffprobe.Text(video, "avg_frame_rate")));
        Assert.Equal("aac", Ffprobe.Text(audio, "codec_name"));
        Assert.Equal((0.0, 0.0), (Ffprobe.Number(video, "start_time"), Ffprobe.Number(audio, "start_time")));
        var duration = Ffprobe.Number(video, "duration");
        Assert.Equal(Math.Round(duration * 30), Ffprobe.Number(video, "nb_read_frames"));
        // The song's end stops it, in the first frame at or after the song's end: within one frame of it.
        Assert.InRange(duration, SongSeconds - Frame - 0.001, SongSeconds + Frame + 0.001);
        Assert.InRange(Ffprobe.Number(audio, "duration"), duration - 0.05, duration + 0.05);
        var boxes = new RecordedVideo(path).TopLevelBoxes();
        Assert.True(boxes.IndexOf("moov") >= 0 && boxes.IndexOf("moov") < boxes.IndexOf("mdat"), "the index is not at the front: " + string.Join(", ", boxes));

        // The preview had its sash in the top-left corner; the recording has the watermark instead.
        Assert.True(SashShare(RecordedVideo.Picture.FromPng(preview)) > 0.5, "the preview shows no sash: the check below would prove nothing");
        foreach (var t in new[] { 0.0, t1, t2, t3 })
        {
            var frame = new RecordedVideo(path).FrameAt(t);
            void Check(bool holds, string what)
            {
                if (holds) return;
                var file = Path.Combine(Path.GetTempPath(), $"wishreel-export-{theme}-{t:0.0}s.png");
                frame.SavePng(file);
                Assert.Fail($"{what} at {t} s (the frame is saved as {file})");
            }
            Check(SashShare(frame) < 0.1, "a preview sash is recorded");
            // The heart of the watermark (#FF6F91), and the white of its "Wishreel"; from the first frame on.
            Check(frame.Share(508, 1218, 532, 1236, p => Near(p, (255, 111, 145), 30)) > 0.8, "no watermark heart");
            Check(frame.Share(555, 1205, 665, 1250, p => p.r > 200 && p.g > 200 && p.b > 200) > 0.06, "no watermark name");
            if (t > 0) Check(frame.Share(x0, y0, x1, y1, p => Dominant(p, r, g, b)) > 0.9, "the photo is not in its slot");
        }
    }

    static bool Near((int r, int g, int b) p, (int r, int g, int b) c, int tolerance) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    // The photo's one full channel stands far above the other two, whatever light the theme casts on it.
    static bool Dominant((int r, int g, int b) p, byte r, byte g, byte b)
    {
        int main = r > 0 ? p.r : g > 0 ? p.g : p.b;
        int other = r > 0 ? Math.Max(p.g, p.b) : g > 0 ? Math.Max(p.r, p.b) : Math.Max(p.r, p.g);
        return main - other > 120;
    }

    /// <summary>The share of light pixels along the preview sash's band (45° across the top-left corner, centred at 44, 44).</summary>
    static double SashShare(RecordedVideo.Picture picture)
    {
        int light = 0, all = 0;
        for (int t = -38; t <= 38; t++)
            for (int across = -5; across <= 5; across += 5)
            {
                var (r, g, b) = picture.At(44 + t + across, 44 - t + across);
                all++;
                if (Math.Min(r, Math.Min(g, b)) > 150) light++;
            }
        return (double)light / all;
    }
}
