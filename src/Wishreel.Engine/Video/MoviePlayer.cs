using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// The full-window movie player: a video over a black backdrop that covers the whole canvas (and
/// takes every press, so nothing below reacts), shown as large as fits with its own aspect. It
/// plays on unscaled time and closes at the end of the film or on the back key (Escape).
/// </summary>
public sealed class MoviePlayer : Component
{
    public const string ObjectName = "MoviePlayer";

    [NonSerialized] public VideoPlayer Video = null!;
    [NonSerialized] public RawImage Picture = null!;
    /// <summary>Raised once when the player closes (end of film, back key, <see cref="Close"/> or a failure).</summary>
    [NonSerialized] public EngineEvent Closed = new();
    [NonSerialized] bool closed;

    /// <summary>Whether the player has closed; a film that cannot be opened closes it inside <see cref="Play"/>.</summary>
    public bool IsClosed => closed;
    /// <summary>Why the film could not be played, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Opens the player over everything else and starts the film at <paramref name="path"/>.</summary>
    public static MoviePlayer Play(string path)
    {
        var world = World.RequireCurrent();
        var root = SceneObject.Create(ObjectName);
        world.Scenes.KeepAcrossScenes(root); // kept objects draw above the scene; this one is the last of them
        Stretch(root.Transform);
        root.AddComponent<RawImage>().Color = Color.Black;

        var picture = SceneObject.Create("Picture", root);
        picture.Transform.AnchorMin = picture.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        picture.Transform.SizeDelta = Vector2.Zero; // sized when the film's size is known
        var image = picture.AddComponent<RawImage>();
        image.RaycastTarget = false;

        var player = root.AddComponent<MoviePlayer>();
        player.Picture = image;
        player.Video = root.AddComponent<VideoPlayer>();
        player.Video.Url = path;
        player.Video.IgnoreTimeScale = true;
        player.Video.Prepared.AddListener(player.OnPrepared);
        player.Video.LoopPointReached.AddListener(_ => player.Close());
        player.Video.ErrorReceived.AddListener(why => { player.Failure ??= why; player.Close(); });
        player.Video.Play();
        return player;
    }

    static void Stretch(RectTransform t)
    {
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.SizeDelta = Vector2.Zero;
        t.AnchoredPosition = Vector2.Zero;
    }

    void OnPrepared(VideoPlayer video)
    {
        Picture.Texture = video.Texture;
        Picture.Transform.SizeDelta = FitInside(video.Width, video.Height, RectTransform.CanvasWidth, RectTransform.CanvasHeight);
    }

    /// <summary>The largest size of the film's aspect that fits the area.</summary>
    public static Vector2 FitInside(float width, float height, float areaWidth, float areaHeight)
    {
        if (width <= 0 || height <= 0) return Vector2.Zero;
        var scale = MathF.Min(areaWidth / width, areaHeight / height);
        return new Vector2(width * scale, height * scale);
    }

    protected override void Update()
    {
        if (Input.BackPressed) Close();
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        Video.Stop();
        SceneObject.Destroy(SceneObject);
        Closed.Invoke();
    }
}
