using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The photo-slot binder of a card theme: it fills the card's slots from the photo list (repeating
/// the photos when there are fewer than slots) and switches the card's animation off and on.
/// </summary>
public sealed class CardImageLoop : Component
{
    /// <summary>The registered card binder; a new one registers only when none is alive.</summary>
    public static CardImageLoop? instance;

    /// <summary>The card's photo slots, in slot order.</summary>
    public Image[] CardImgs = Array.Empty<Image>();
    public Animator? MainCardAnim;
    /// <summary>Element i shows message i.</summary>
    public Text[] YourName_BDay = Array.Empty<Text>();
    /// <summary>Every element shows the day of the month.</summary>
    public Text[] Date_Bday = Array.Empty<Text>();
    /// <summary>Every element shows the month.</summary>
    public Text[] Month_Bday = Array.Empty<Text>();

    /// <summary>The registered binder when its card is still alive.</summary>
    public static CardImageLoop? Live => instance != null && !instance.IsDestroyed ? instance : null;

    protected override void Awake()
    {
        if (Live == null) instance = this;
        FittedTexts.Keep(YourName_BDay, Date_Bday, Month_Bday);
    }

    protected override void Start()
    {
        Debug.Log("Birthday");
        StartCardloop();
    }

    /// <summary>
    /// Slot i shows photo i; with fewer photos than slots the photos repeat in order; with none the
    /// slots keep the card's own art. Each slot's nested images show the slot's photo.
    /// </summary>
    public void StartCardloop()
    {
        var photos = PhotoList.All;
        if (photos.Count == 0) return;
        int k = 0;
        foreach (var slot in CardImgs)
        {
            if (k == photos.Count) k = 0;
            if (slot != null) SlotImages.ShowInSlot(slot, photos[k]);
            k++;
        }
    }

    public void PauseAnimCard() { if (MainCardAnim != null) MainCardAnim.Enabled = false; }
    public void ResumeAnimCard() { if (MainCardAnim != null) MainCardAnim.Enabled = true; }

    /// <summary>Timeline event at the end of the card: stop the frame capture while exporting, else ask the user.</summary>
    public void stopCaptur()
    {
        if (StackManager.Instance?.IsExported == true)
        {
            if (RrcordOLD._instance is { IsDestroyed: false } recorder) recorder.StopCapturing();
            else Debug.LogWarning("The card ended while exporting, but there is no frame capture to stop");
        }
        else UserData.Instance?.AskForConfirmation();
    }
}
