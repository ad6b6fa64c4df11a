using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The photo-slot binder of a video theme: it knows the theme's photo slots, the text elements that
/// show the user's texts, the overlays the timeline uses, and the effects that pause with the music.
/// Every new binder registers itself in <see cref="instance"/>, so the theme now shown is the one
/// the personalisation screen, the recording scene and the timeline events reach.
/// </summary>
public sealed class VideoImageLoop : Component
{
    /// <summary>The binder of the theme now in the scene; every new binder replaces it.</summary>
    public static VideoImageLoop? instance;

    /// <summary>The photo slots, in slot order.</summary>
    public Image[] VideoImg = Array.Empty<Image>();
    /// <summary>The theme's main animator; its boolean parameters choose the ending.</summary>
    public Animator? MainpreviewAnim;
    /// <summary>Message texts: element i shows message i; two of them also show the quotes.</summary>
    public Text[] YourName_BDay_video = Array.Empty<Text>();
    /// <summary>Every element shows the day of the month.</summary>
    public Text[] Date_Bday_video = Array.Empty<Text>();
    /// <summary>Every element shows the month.</summary>
    public Text[] Month_Bday_video = Array.Empty<Text>();
    /// <summary>Every element shows message 0 (the name).</summary>
    public Text[] Name_BDay_video = Array.Empty<Text>();
    /// <summary>Photo appearances still to come in the slots; the template sets the total, the first pass included.</summary>
    public int remImage;
    /// <summary>The overlay that covers the last slot on the last photo pass; may be absent.</summary>
    public Image? fadeImg;
    /// <summary>The theme's background image.</summary>
    public Image? bgImage;
    /// <summary>The theme's quotes, shown one after another by the timeline.</summary>
    public string[] quates = Array.Empty<string>();
    /// <summary>Images that repeat a photo shown elsewhere; may be absent or empty.</summary>
    public Image[]? duplicateVideoImg;
    /// <summary>Mirror groups: member 0 is the model, the others copy it; may be absent or empty.</summary>
    public NPCImgs[]? multipleVideoImg;
    /// <summary>Particle effects that pause and resume with the music.</summary>
    public ParticleSystem[] particalsystemList = Array.Empty<ParticleSystem>();
    /// <summary>Rotating images that pause and resume with the music.</summary>
    public RotateImage[] rotateImageList = Array.Empty<RotateImage>();

    /// <summary>Speed every rotator gets back when the music plays again, in degrees per second.</summary>
    public const float ResumedRotationSpeed = 110f;

    /// <summary>One mirror group: the first image is the model, the others show its picture.</summary>
    [Serializable]
    public struct NPCImgs
    {
        public Image[] Img;
    }

    /// <summary>The registered binder when its theme is still alive (a destroyed one counts as none).</summary>
    public static VideoImageLoop? Live => instance != null && !instance.IsDestroyed ? instance : null;

    protected override void Awake()
    {
        instance = this;
        FittedTexts.Keep(YourName_BDay_video, Name_BDay_video, Date_Bday_video, Month_Bday_video);
        loadImage1();
        loadDuplicateImage1(0);
        loadMulipleImageImage();
    }

    protected override void Start() => Debug.Log("Birthday");

    /// <summary>Every slot shows the current photo; the first pass has then been counted.</summary>
    public void loadImage1()
    {
        var photo = PhotoList.Current;
        foreach (var slot in VideoImg)
            if (slot != null) slot.Sprite = photo;
        remImage -= VideoImg.Length;
    }

    public void Startvideoloop() => loadImage1();

    /// <summary>Every duplicate slot shows the current photo (the index matters only to the timeline's version).</summary>
    public void loadDuplicateImage1(int duplicateindex)
    {
        if (duplicateVideoImg == null || duplicateVideoImg.Length == 0) return;
        var photo = PhotoList.Current;
        foreach (var image in duplicateVideoImg)
            if (image != null) image.Sprite = photo;
    }

    /// <summary>In every mirror group, the members after the first take the first member's picture.</summary>
    public void loadMulipleImageImage()
    {
        if (multipleVideoImg == null || multipleVideoImg.Length == 0) return;
        foreach (var group in multipleVideoImg)
        {
            var members = group.Img;
            if (members == null || members.Length < 2 || members[0] == null) continue;
            for (int i = 1; i < members.Length; i++)
                if (members[i] != null) members[i].Sprite = members[0].Sprite;
        }
    }

    /// <summary>The photo list becomes the pictures the slots show now, in slot order.</summary>
    public void loadImagePreview()
    {
        var list = UserData.Instance?.Card_GetImages;
        if (list == null) return;
        list.Clear();
        foreach (var slot in VideoImg)
            if (slot?.Sprite != null) list.Add(slot.Sprite);
    }

    public void PauseAnimCard() { if (MainpreviewAnim != null) MainpreviewAnim.Enabled = false; }
    public void ResumeAnimCard() { if (MainpreviewAnim != null) MainpreviewAnim.Enabled = true; }

    public void PauseParticle()
    {
        foreach (var p in particalsystemList) p?.Pause();
    }

    public void ResumeParticle()
    {
        foreach (var p in particalsystemList) p?.Play();
    }

    public void PauseRotation()
    {
        foreach (var r in rotateImageList) if (r != null) r.rotateSpeed = 0f;
    }

    /// <summary>Every rotator turns at the resumed speed, whatever it turned at before the pause.</summary>
    public void ResumeRotation()
    {
        foreach (var r in rotateImageList) if (r != null) r.rotateSpeed = ResumedRotationSpeed;
    }
}
