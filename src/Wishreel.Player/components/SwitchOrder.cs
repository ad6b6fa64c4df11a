using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Brings images to the front one after another when the theme's timeline asks for it.</summary>
public sealed class SwitchOrder : Component
{
    public Image[]? loopImages;
    /// <summary>Images that come to the front together with the loop image at the same position.</summary>
    public Image[]? otherImages;
    /// <summary>The next position in <see cref="loopImages"/>.</summary>
    public int currentIndex;

    protected override void Start() => currentIndex = 0;

    /// <summary>Timeline event: the next loop image (and its partner) is drawn above its siblings.</summary>
    public void switchImageOrder()
    {
        if (loopImages == null || loopImages.Length == 0) return;
        if (currentIndex >= loopImages.Length) currentIndex = 0;
        loopImages[currentIndex]?.SceneObject.SetAsLastSibling();
        if (otherImages != null && currentIndex < otherImages.Length)
            otherImages[currentIndex]?.SceneObject.SetAsLastSibling();
        currentIndex++;
    }
}
