using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Prepares the scene's video and then shows it on a raw image, once, when it first becomes active.
/// Which video plays is set on the video player in the scene.
/// </summary>
public sealed class StreamVideo : Component
{
    public RawImage? rawImage;
    public VideoPlayer? videoPlayer;

    /// <summary>How long the video is given to get ready before it is shown and started anyway.</summary>
    public const float PrepareWait = 1f;

    protected override void Start() => StartRoutine(PlayVideo(), "StreamVideo.PlayVideo");

    /// <summary>
    /// Asks for the video, gives it one second if it is not ready at once (checked only that once), then
    /// shows the player's texture and starts playback. A video still not ready then is started all the same,
    /// and the raw image holds no picture.
    /// </summary>
    public IEnumerator PlayVideo()
    {
        var video = videoPlayer ?? throw new InvalidOperationException($"StreamVideo on '{SceneObject.Path}' has no video player (videoPlayer)");
        var image = rawImage ?? throw new InvalidOperationException($"StreamVideo on '{SceneObject.Path}' has no raw image (rawImage)");
        video.Prepare();
        if (!video.IsPrepared) yield return new WaitSeconds(PrepareWait);
        image.Texture = video.Texture;
        video.Play();
    }
}
