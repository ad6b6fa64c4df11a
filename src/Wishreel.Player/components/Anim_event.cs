using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The timeline events of a video theme. It sits next to the theme's animator, counts photo
/// appearances, swaps the next photos of the photo list into the slots pass by pass, changes the
/// background and the quotes, shows and hides the duplicate slots, sets the animator parameters
/// that choose the ending ("isFade", "isFinish", "isLoop"), starts the music and, at the end,
/// stops the recording or asks the user what to do next.
/// </summary>
public sealed class Anim_event : Component
{
    /// <summary>Position of the coming photo event within the current photo pass.</summary>
    public int cntImageCount = 1;
    /// <summary>Photo events counted since the start event; selects the refill photos and the background photo.</summary>
    public int totalImage = 1;
    /// <summary>The last refill has been made.</summary>
    public bool isAnimationFinish;
    /// <summary>Position in the quote list of the quote shown last.</summary>
    public int quoteindex;
    /// <summary>The first of the two message elements that take turns showing quotes.</summary>
    public int quoteStartAfter = 2;

    // The dark grey that dims the background photo under the theme's art.
    static readonly Color BackgroundTint = Color.FromBytes(50, 50, 50, 255);

    static VideoImageLoop? Binder => VideoImageLoop.Live;

    Animator? OwnAnimator => GetComponent<Animator>();

    /// <summary>Start event: clear the ending parameters, dim the background over photo 0, start the music.</summary>
    public void falseValue()
    {
        var binder = Binder;
        var main = binder?.MainpreviewAnim;
        if (main != null)
        {
            main.SetBool("isLoop", false);
            main.SetBool("isFade", false);
            main.SetBool("isFinish", false);
        }
        isAnimationFinish = false;
        totalImage = 1;
        if (binder?.bgImage != null)
        {
            binder.bgImage.Color = BackgroundTint;
            var first = PhotoList.At(0);
            if (first != null) binder.bgImage.Sprite = first;
        }
        if (StackManager.Instance?.IsExported == true) RecordingLinks.PlayTheme();
        else UserData.Instance?.PlayTheme();
    }

    /// <summary>One photo appearance: refill the slots at the end of a pass, and tell the animation when the photos run out.</summary>
    public void CheckImageCount()
    {
        var binder = Binder;
        if (binder == null) { Debug.LogWarning("CheckImageCount: the theme has no photo-slot binder"); return; }
        int slots = binder.VideoImg.Length;
        int photos = PhotoList.Count;

        if (photos > slots && !isAnimationFinish && cntImageCount == slots)
        {
            if (binder.remImage > slots)
            {
                for (int i = 0; i < slots; i++) Refill(binder, i);
                binder.remImage -= slots;
            }
            else
            {
                for (int i = 0; i < binder.remImage; i++) Refill(binder, i);
                isAnimationFinish = true;
                CoverLastSlotWithFade(binder);
            }
            cntImageCount = 0;
        }

        if (cntImageCount == photos)
        {
            SetOwn(photos == slots ? "isFinish" : "isFade");
            cntImageCount = 0;
        }

        if (isAnimationFinish && binder.remImage == cntImageCount)
        {
            SetOwn(binder.remImage == slots ? "isFinish" : "isFade");
            cntImageCount = 0;
        }

        cntImageCount++;
        totalImage++;
    }

    // Slot i of the coming pass shows photo totalImage + i; so do the duplicate slots and the slot's nested images.
    void Refill(VideoImageLoop binder, int i)
    {
        var slot = binder.VideoImg[i];
        int n = totalImage + i;
        var photo = PhotoList.At(n);
        if (photo == null || slot == null) return;
        slot.Sprite = photo;
        loadDuplicateImage1(n);
        SlotImages.ShowInNested(slot, photo);
    }

    // On the last pass the fade overlay takes the size and picture of the last slot refilled and is drawn on top.
    void CoverLastSlotWithFade(VideoImageLoop binder)
    {
        var fade = binder.fadeImg;
        int last = binder.remImage - 1;
        if (fade == null || last < 0 || last >= binder.VideoImg.Length || binder.VideoImg[last] == null) return;
        var slot = binder.VideoImg[last];
        fade.Transform.SizeDelta = slot.Transform.SizeDelta;
        fade.Sprite = slot.Sprite;
        fade.SceneObject.SetAsLastSibling();
    }

    /// <summary>The next quote goes to the message elements in turn (quote 1 to element 3, quote 2 to element 2, ...).</summary>
    public void ChangeQuote()
    {
        quoteindex++;
        try
        {
            var binder = Binder;
            if (binder == null || quoteindex >= binder.quates.Length) return;
            binder.YourName_BDay_video[quoteStartAfter + quoteindex % 2].Content = binder.quates[quoteindex];
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException)
        {
            // A theme with fewer message elements than its quotes need simply shows no quote.
        }
    }

    /// <summary>The background shows the photo of the last photo event; the fade overlay's frame is shown.</summary>
    public void BGChange()
    {
        var binder = Binder;
        if (binder == null) return;
        binder.fadeImg?.SceneObject.Parent?.Parent?.SetActive(true);
        var photo = PhotoList.At(totalImage - 1);
        if (binder.bgImage != null && photo != null) binder.bgImage.Sprite = photo;
    }

    public void isVideoFinish() => SetOwn("isFinish");

    /// <summary>Every duplicate slot shows photo <paramref name="duplicateindex"/>, and its parent is shown.</summary>
    public void loadDuplicateImage1(int duplicateindex)
    {
        var duplicates = Binder?.duplicateVideoImg;
        if (duplicates == null || duplicates.Length == 0) return;
        var photo = PhotoList.At(duplicateindex);
        foreach (var image in duplicates)
        {
            if (image == null) continue;
            if (photo != null) image.Sprite = photo;
            image.SceneObject.Parent?.SetActive(true);
        }
    }

    /// <summary>Every duplicate slot but the last loses its picture and its parent is hidden.</summary>
    public void loadDuplicateImageNone()
    {
        var duplicates = Binder?.duplicateVideoImg;
        if (duplicates == null || duplicates.Length == 0) return;
        for (int i = 0; i < duplicates.Length - 1; i++)
        {
            var image = duplicates[i];
            if (image == null) continue;
            image.Sprite = null;
            image.SceneObject.Parent?.SetActive(false);
        }
    }

    /// <summary>End event: stop the recording while exporting, else ask the user what to do next.</summary>
    public void _End()
    {
        if (StackManager.Instance?.IsExported == true) RecordingLinks.StopRecording();
        else UserData.Instance?.AskForConfirmation();
    }

    void SetOwn(string parameter)
    {
        var animator = OwnAnimator;
        if (animator != null) animator.SetBool(parameter, true);
        else Debug.LogWarning($"Anim_event on '{SceneObject.Path}' has no animator for \"{parameter}\"");
    }
}
