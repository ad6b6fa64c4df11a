using Wishreel.Engine;

namespace Wishreel.Player;

// Emptying the catalogue screen and going home, which the theme player also does when it leaves for the host.
public sealed partial class ContentCreater
{
    /// <summary>
    /// Destroys the children of the overlay container, the grid content and the category bar, forgets
    /// the theme player's last preview and empties the reader's lists.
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
        if (JsonReader.Instance is { } reader)
        {
            reader.PreviewList.Clear();
            reader.CategoryTextList.Clear();
        }
    }

    /// <summary>
    /// Back to the host's main screen: the music stops, the button panel hides, the screen empties
    /// and the host opens its main screen. One guarded sequence: a failing step ends it silently.
    /// </summary>
    public void CallHomeFromAndroid()
    {
        try
        {
            StackManager.Instance?.SceneObject.GetComponent<AudioSource>()?.Stop();
            ButtonPanel?.SetActive(false);
            ResetData();
            ForPermission.CallToAndroidOf(ForPermission.Instance);
        }
        catch (Exception e) { Debug.LogWarning($"Going home stopped: {e.Message}"); }
    }

    static void DestroyChildren(SceneObject? parent)
    {
        if (parent == null) return;
        foreach (var child in parent.Children.ToArray()) SceneObject.Destroy(child);
    }
}
