using Wishreel.Engine;

namespace Wishreel.Player.Tests.Components;

/// <summary>
/// The App state and the personalisation controller with photos that the theme components read,
/// plus builders for theme objects. Photos are named "p0", "p1", ... so tests can say which photo
/// an image shows.
/// </summary>
public sealed class ThemeRig : IDisposable
{
    public PlayerFixture F { get; } = new();
    public StackManager App { get; }
    public UserData Screen { get; }

    public ThemeRig()
    {
        App = SceneObject.Create("StackManager").AddComponent<StackManager>();
        Screen = SceneObject.Create("UserData").AddComponent<UserData>();
        UserData.Instance = Screen;
        VideoImageLoop.instance = null;
        CardImageLoop.instance = null;
    }

    public static Sprite Photo(string name) => Sprite.Create(new Texture2D(2, 2) { Name = name });

    /// <summary>The current photo ("current") and a photo list p0 … p(count-1).</summary>
    public void GivePhotos(int count, bool current = true)
    {
        App.User_GetImages = current ? Photo("current") : null;
        Screen.Card_GetImages.Clear();
        for (int i = 0; i < count; i++) Screen.Card_GetImages.Add(Photo("p" + i));
    }

    public static Image NewImage(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        return o.AddComponent<Image>();
    }

    public static Text NewText(string name, SceneObject parent, string content = "")
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var t = o.AddComponent<Text>();
        t.Content = content;
        return t;
    }

    /// <summary>The name of the photo an image shows ("" for none).</summary>
    public static string Shown(Image? i) => i?.Sprite?.Name ?? "";

    public void Dispose()
    {
        F.Dispose();
        VideoImageLoop.instance = null;
        CardImageLoop.instance = null;
    }
}
