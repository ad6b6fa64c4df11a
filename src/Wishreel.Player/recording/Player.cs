using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Plays the scene's video as soon as it first becomes active and shows it twice: the player's own
/// picture on a raw image, and a copy of every new frame in a texture of its own on a renderer's
/// material. The first one created registers in <see cref="inst"/>; a later one removes itself.
/// Scene controls restart it at another speed, fit its display area to the video's aspect and stop it.
/// Which video plays is set on the video player in the scene.
/// </summary>
public sealed class Player : Component
{
    /// <summary>Scene content's playback speeds are played at this fraction of what they ask for.</summary>
    public const float SpeedFactor = 0.83f;

    public const string DuplicateMessage = "Err: Player.Awake detects duplicate - destroying this.";

    public static Player? inst;

    /// <summary>The display area <see cref="ScaleImagesAnyAspect"/> scales.</summary>
    public RectTransform? m_playerTrans;
    public VideoPlayer? m_player;
    /// <summary>Shows the video player's own picture.</summary>
    public RawImage? m_playerImage;
    /// <summary>The time value given to the three-argument <see cref="StartPlayer(string[], float, float)"/>; kept, not read.</summary>
    public float m_timePer;
    /// <summary>True while playback runs.</summary>
    public bool m_playing;
    /// <summary>The current video's index; there is one video, so it is always put back to 0.</summary>
    public int mp_vidIndex;
    /// <summary>Seconds of playback while <see cref="m_playing"/>; not read.</summary>
    public float mp_curTimePer;
    /// <summary>False while the raw image still has to receive the player's picture.</summary>
    public bool mp_textureReset;
    /// <summary>Its material shows <see cref="videoFrame"/>.</summary>
    public Renderer? rend;
    /// <summary>The copy of the latest video frame; made when the component first becomes active.</summary>
    [NonSerialized] public Texture2D? videoFrame;

    [NonSerialized] Action<long>? frameListener;
    [NonSerialized] VideoPlayer? subscribedTo;

    protected override void Awake()
    {
        if (inst != null && inst != this && !inst.IsDestroyed)
        {
            Debug.LogError(DuplicateMessage);
            SceneObject.Destroy(this);
            return;
        }
        inst = this;
    }

    protected override void Start()
    {
        var video = Video;
        m_playing = false;
        videoFrame = new Texture2D(2, 2) { Name = "videoFrame" };
        video.SendFrameReadyEvents = true;
        frameListener = frameIdx => OnNewFrame(video, frameIdx);
        video.FrameReady.AddListener(frameListener);
        subscribedTo = video;
        mp_vidIndex = 0;
        mp_curTimePer = 0;
        mp_textureReset = true;
        StartPlayer();
    }

    /// <summary>Starts playback at normal speed.</summary>
    public void StartPlayer()
    {
        Video.PlaybackSpeed = 1f;
        BeginPlayback();
    }

    /// <summary>Starts playback at <see cref="SpeedFactor"/> × <paramref name="_playbackSpeed"/>; the file list is not used.</summary>
    public void StartPlayer(string[] _vidFiles, float _timePer, float _playbackSpeed)
    {
        m_timePer = _timePer;
        Video.PlaybackSpeed = _playbackSpeed * SpeedFactor;
        BeginPlayback();
    }

    void BeginPlayback()
    {
        mp_vidIndex = 0;
        Video.Play();
        mp_textureReset = false;
        m_playing = true;
    }

    protected override void Update()
    {
        var video = Video;
        if (!mp_textureReset && video.IsPrepared)
        {
            Picture.Texture = video.Texture;
            mp_textureReset = true;
        }
        if (m_playing) mp_curTimePer += World.Time.DeltaTime;
    }

    /// <summary>Copies the frame the video player has just shown into <see cref="videoFrame"/> and puts that on the renderer.</summary>
    public void OnNewFrame(VideoPlayer source, long frameIdx)
    {
        // This engine's video player decodes into a texture held in memory, not a GPU render target, so
        // the frame is copied in memory: the same picture a read-back of a render target would give,
        // without the round trip through the graphics device.
        if (source.Texture is not { } frame || videoFrame == null) return;
        if (frame.Width != videoFrame.Width || frame.Height != videoFrame.Height) videoFrame.Reinitialize(frame.Width, frame.Height);
        videoFrame.SetPixels32(frame.RawPixels);
        videoFrame.Apply();
        var target = rend ?? throw new InvalidOperationException($"Player on '{SceneObject.Path}' has no renderer (rend)");
        (target.Material ??= new Material()).MainTexture = videoFrame;
    }

    /// <summary>Scales the display area to the video's aspect on this screen; nothing while the video has no picture.</summary>
    public void ScaleImagesAnyAspect()
    {
        if (Video.Texture is not { } texture) return;
        var area = m_playerTrans ?? throw new InvalidOperationException($"Player on '{SceneObject.Path}' has no display area (m_playerTrans)");
        area.LocalScale = ScaleFor(Screen.Width, Screen.Height, texture.Width, texture.Height);
    }

    /// <summary>
    /// The display area's scale for a screen and a video: with s = screen height / width and v = video
    /// height / width, (1, v / s, 1) when the screen is the taller of the two, else (s / v, 1, 1).
    /// </summary>
    public static Vector3 ScaleFor(int screenWidth, int screenHeight, int videoWidth, int videoHeight)
    {
        float s = (float)screenHeight / screenWidth;
        float v = (float)videoHeight / videoWidth;
        return s > v ? new Vector3(1f, v / s, 1f) : new Vector3(s / v, 1f, 1f);
    }

    /// <summary>Stops playback and takes the picture off the raw image; the scene stays.</summary>
    public void ReturnToMainMenu()
    {
        m_playing = false;
        mp_vidIndex = 0;
        mp_curTimePer = 0;
        mp_textureReset = true;
        Video.Stop();
        Picture.Texture = null;
    }

    protected override void OnDestroy()
    {
        // The video player may live on; a removed Player must not keep copying its frames.
        if (subscribedTo != null && frameListener != null) subscribedTo.FrameReady.RemoveListener(frameListener);
        if (inst == this) inst = null;
    }

    VideoPlayer Video => m_player ?? throw new InvalidOperationException($"Player on '{SceneObject.Path}' has no video player (m_player)");
    RawImage Picture => m_playerImage ?? throw new InvalidOperationException($"Player on '{SceneObject.Path}' has no raw image (m_playerImage)");
}
