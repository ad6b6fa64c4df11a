using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

public class StreamVideoTests : IDisposable
{
    readonly PlaybackRig rig = new();
    public void Dispose() => rig.Dispose();

    (StreamVideo stream, VideoPlayer video, RawImage image) Scene()
    {
        var video = PlaybackRig.VideoPlayerFor(rig.Video("red", 64, 48, "red", "red"));
        var image = SceneObject.Create("Picture").AddComponent<RawImage>();
        var stream = SceneObject.Create("Stream").AddComponent<StreamVideo>();
        stream.videoPlayer = video;
        stream.rawImage = image;
        return (stream, video, image);
    }

    [Fact]
    public void A_video_ready_within_the_second_is_shown_and_played_when_the_second_is_over()
    {
        var (_, video, image) = Scene();
        rig.Decoder.Gate.Reset();
        rig.F.Frames(1); // starts: asks the player to prepare, which cannot finish yet
        rig.F.World.StepSeconds(0.5);
        rig.Decoder.Gate.Set();
        Assert.True(rig.RunWithoutTime(() => video.IsPrepared), "the video never got ready");

        rig.F.World.StepSeconds(0.4); // 0.9 s since the start: still waiting, though the video is ready
        Assert.Null(image.Texture);
        Assert.False(video.IsPlaying);

        rig.F.World.StepSeconds(0.15);
        Assert.NotNull(video.Texture);
        Assert.Same(video.Texture, image.Texture);
        Assert.True(video.IsPlaying);
    }

    [Fact]
    public void A_video_not_ready_after_the_second_is_started_anyway_and_its_image_stays_empty()
    {
        var (_, video, image) = Scene();
        rig.Decoder.Gate.Reset();
        rig.F.Frames(1);
        rig.F.World.StepSeconds(1.1);
        Assert.Null(image.Texture);
        Assert.False(video.IsPrepared);

        rig.Decoder.Gate.Set();
        Assert.True(rig.F.RunUntil(() => video.IsPlaying), "the video asked to play never started");
        Assert.True(rig.F.RunUntil(() => video.Frame >= 3));
        // Preparation is not looked at again: the raw image keeps what it was given, which was nothing.
        Assert.Null(image.Texture);
    }
}
