using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Photo slots carry images below them (frames, reflections, blurred copies) that must show the
/// slot's photo too. Templates keep them at most two levels deep, and the order matters for the
/// slot binders that fill them one by one: for each child in child order, first that child's own
/// children, then the child itself.
/// </summary>
public static class SlotImages
{
    /// <summary>Gives every image below <paramref name="slot"/> (two levels deep) the picture.</summary>
    public static void ShowInNested(Image slot, Sprite? picture)
    {
        foreach (var child in slot.SceneObject.Children.ToArray())
        {
            foreach (var grandChild in child.Children.ToArray())
                Show(grandChild, picture);
            Show(child, picture);
        }
    }

    /// <summary>The slot and every image below it show the picture (the slot first).</summary>
    public static void ShowInSlot(Image slot, Sprite? picture)
    {
        slot.Sprite = picture;
        ShowInNested(slot, picture);
    }

    static void Show(SceneObject o, Sprite? picture)
    {
        var image = o.GetComponent<Image>();
        if (image != null) image.Sprite = picture;
    }
}
