using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>An image that always shows what another image shows (a mirror or reflection of a photo slot).</summary>
public sealed class VideoImageFlip : Component
{
    /// <summary>The image whose picture this one repeats.</summary>
    public Image? imgDuplicate;

    [NonSerialized] Image? own;

    // After every update, so the copy sees the picture the slot got in this frame's events.
    protected override void LateUpdate()
    {
        own ??= GetComponent<Image>();
        if (own != null && imgDuplicate != null) own.Sprite = imgDuplicate.Sprite;
    }
}
