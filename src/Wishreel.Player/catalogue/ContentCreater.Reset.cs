using Wishreel.Engine;

namespace Wishreel.Player;

// Emptying the catalogue screen, which the theme player also does when it leaves for the host.
public sealed partial class ContentCreater
{
    /// <summary>
    /// Destroys the children of the overlay container, the grid content and the category bar, and
    /// forgets the theme player's last preview.
    /// </summary>
    public void ResetData()
    {
        DestroyChildren(Parent1);
        DestroyChildren(Parent);
        DestroyChildren(Parent2);
        if (UserData.Instance is { } player)
        {
            player.PreviousPreview = null;
            player.IsAnimPlaying = false;
        }
    }

    static void DestroyChildren(SceneObject? parent)
    {
        if (parent == null) return;
        foreach (var child in parent.Children.ToArray()) SceneObject.Destroy(child);
    }
}
