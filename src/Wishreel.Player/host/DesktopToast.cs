using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The desktop's toast: a short message in a dark rounded box near the bottom of the canvas, above
/// everything else, for <see cref="Seconds"/> of real time. It does not take pointer input. A new
/// toast replaces the one on screen.
/// </summary>
public sealed class DesktopToast : Component
{
    public const string ObjectName = "Toast";
    public const float Seconds = 2f;
    /// <summary>The longest a toast stays: long enough to read a failure's reason.</summary>
    public const float MaxSeconds = 7f;

    [NonSerialized] public Text? Label;
    [NonSerialized] public double HideAt;

    /// <summary>The text on screen now, or null when no toast shows.</summary>
    public string? Showing => SceneObject.ActiveSelf && Label != null ? Label.Content : null;

    public static DesktopToast Show(string text)
    {
        var world = World.RequireCurrent();
        var toast = world.FindComponents<DesktopToast>(includeInactive: true).FirstOrDefault() ?? Create(world);
        toast.Label!.Content = Shortened(text);
        // A sentence may need more than the box's two lines (a failure's reason): the box grows with it.
        toast.Transform.SizeDelta = new Vector2(640, BoxHeight(toast.Label.Content));
        toast.HideAt = world.Time.UnscaledTimeD + ReadingSeconds(text);
        toast.SceneObject.SetActive(true);
        toast.SceneObject.SetAsLastSibling(); // drawn after the other kept objects: on top
        return toast;
    }

    /// <summary>Letters that fit on one line of the box at its font size, about.</summary>
    const int LettersPerLine = 40;
    const int MaxLines = 5;

    /// <summary>At most what five lines hold; a longer text ends in "…" (the log keeps all of it).</summary>
    public static string Shortened(string text) =>
        text.Length <= LettersPerLine * MaxLines ? text : text[..(LettersPerLine * MaxLines - 1)].TrimEnd() + "…";

    static float BoxHeight(string text)
    {
        int lines = Math.Clamp((text.Length + LettersPerLine - 1) / LettersPerLine, 1, MaxLines);
        return Math.Max(110, 24 + 38 * lines);
    }

    /// <summary>Two seconds for a short word, more for a sentence (about 18 letters a second), at most <see cref="MaxSeconds"/>.</summary>
    public static float ReadingSeconds(string text) => Math.Clamp(text.Length / 18f, Seconds, MaxSeconds);

    static DesktopToast Create(World world)
    {
        var root = SceneObject.Create(ObjectName);
        world.Scenes.KeepAcrossScenes(root);
        var t = root.Transform;
        t.AnchorMin = new Vector2(0.5f, 0f);
        t.AnchorMax = new Vector2(0.5f, 0f);
        t.Pivot = new Vector2(0.5f, 0f);
        t.AnchoredPosition = new Vector2(0, 200); // above the screen's button panel
        t.SizeDelta = new Vector2(640, 110);
        var box = root.AddComponent<Shape>();
        box.Kind = ShapeKind.RoundedRectangle;
        box.CornerRadius = 28;
        box.Color = new Color(0.1f, 0.1f, 0.12f, 0.88f);
        box.RaycastTarget = false;

        var labelObject = SceneObject.Create("Text", root);
        labelObject.Transform.Stretch();
        labelObject.Transform.SizeDelta = new Vector2(-48, -24);
        var label = labelObject.AddComponent<Text>();
        label.FontSize = 28;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;

        var toast = root.AddComponent<DesktopToast>();
        toast.Label = label;
        return toast;
    }

    protected override void Update()
    {
        if (World.Time.UnscaledTimeD >= HideAt) SceneObject.SetActive(false);
    }
}
