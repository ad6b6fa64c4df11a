using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>A button made by <see cref="DesktopLook.RoundedButton"/>: the control and its label.</summary>
public sealed record LabelledButton(Button Button, Text Label)
{
    public SceneObject Object => Button.SceneObject;

    /// <summary>Switches the button on or off; an off button and its label are drawn faded.</summary>
    public void SetEnabled(bool enabled)
    {
        Button.Interactable = enabled;
        Label.Color = Label.Color with { A = enabled ? 1f : 0.45f };
    }
}

/// <summary>
/// The look of the desktop host's screens, the main menu's own: a dark plum to wine backdrop, glassy
/// rounded buttons with a thin light edge, the rose of the export button for the main action, white
/// text. Screens are built in canvas units (720 × 1280, y up) with these helpers.
/// </summary>
public static class DesktopLook
{
    public static readonly Color Plum = Color.ParseHex("#2B1035");
    public static readonly Color Wine = Color.ParseHex("#5C2A4F");
    public static readonly Color Rose = Color.ParseHex("#E8567C");
    public static readonly Color Night = Color.ParseHex("#1A0B22");
    public static readonly Color Glass = Color.ParseHex("#FFFFFF2E");
    public static readonly Color GlassEdge = Color.ParseHex("#FFFFFF66");
    /// <summary>Quiet text: messages and paths.</summary>
    public static readonly Color Blush = Color.ParseHex("#FFE3EC");

    public const float ButtonCorner = 30f;

    /// <summary>An empty object at a point of its parent: anchored at <paramref name="anchor"/> (0..1), centred there plus <paramref name="offset"/>.</summary>
    public static SceneObject Place(string name, SceneObject parent, Vector2 size, Vector2 anchor, Vector2 offset)
    {
        var o = SceneObject.Create(name, parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = anchor;
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = size;
        t.AnchoredPosition = offset;
        return o;
    }

    /// <summary>An object that covers its parent.</summary>
    public static SceneObject Cover(string name, SceneObject parent)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.Stretch();
        return o;
    }

    /// <summary>A vertical two-colour gradient, <paramref name="bottom"/> to <paramref name="top"/>, that lets presses through.</summary>
    public static Shape Gradient(SceneObject o, Color bottom, Color top)
    {
        var s = o.AddComponent<Shape>();
        s.Fill = ShapeFill.LinearGradient;
        s.Color = bottom;
        s.GradientColor = top;
        s.GradientAngle = 90;
        s.RaycastTarget = false;
        return s;
    }

    public static Text Label(SceneObject o, string content, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, FontRef? font = null)
    {
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Font = font ?? FontRef.Sans;
        t.RaycastTarget = false;
        // Screens lie over films and photos: a soft shadow keeps their words readable on light pictures.
        t.ShadowColor = new Color(0, 0, 0, 0.55f);
        return t;
    }

    /// <summary>
    /// A rounded button with a centred label: glassy, or rose when <paramref name="primary"/>. Presses
    /// call <paramref name="onClick"/>.
    /// </summary>
    public static LabelledButton RoundedButton(SceneObject parent, string name, string label, Vector2 size, Vector2 anchor, Vector2 offset,
        bool primary, Action onClick)
    {
        var o = Place(name, parent, size, anchor, offset);
        var shape = o.AddComponent<Shape>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = ButtonCorner;
        shape.Color = primary ? Rose : Glass;
        shape.OutlineWidth = 2;
        shape.OutlineColor = GlassEdge;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = shape;
        button.OnClick.AddListener(onClick);
        var text = Label(Cover("Label", o), label, 27, Color.White, font: FontRef.Named("sans-bold"));
        return new LabelledButton(button, text);
    }

    /// <summary>
    /// A dimmed layer over <paramref name="parent"/> that takes every press, so the screen below waits;
    /// a press on it (outside any card on it) calls <paramref name="onPress"/>.
    /// </summary>
    public static SceneObject DimmedBackdrop(string name, SceneObject parent, Action onPress)
    {
        var root = Cover(name, parent);
        root.AddComponent<RawImage>().Color = new Color(0, 0, 0, 0.6f);
        var backdrop = root.AddComponent<Button>();
        backdrop.NormalColor = backdrop.HighlightedColor = backdrop.PressedColor = Color.White; // the dimming does not flicker under the pointer
        backdrop.OnClick.AddListener(onPress);
        return root;
    }

    /// <summary>A rounded plum card, centred on its parent, whose own presses do not reach what lies below.</summary>
    public static SceneObject Card(SceneObject parent, Vector2 size)
    {
        var card = Place("Card", parent, size, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var shape = card.AddComponent<Shape>();
        shape.Kind = ShapeKind.RoundedRectangle;
        shape.CornerRadius = 36;
        shape.Fill = ShapeFill.LinearGradient;
        shape.Color = Plum;
        shape.GradientColor = Wine;
        shape.OutlineWidth = 2;
        shape.OutlineColor = GlassEdge;
        card.AddComponent<Button>();
        return card;
    }

    /// <summary>
    /// A message line: quiet words on a dark pill of their own, so they read over the brightest film or
    /// photo; hidden until it has words. <paramref name="anchor"/> and <paramref name="offset"/> place it.
    /// </summary>
    public static (Shape Box, Text Text) MessageLine(SceneObject parent, Vector2 anchor, Vector2 offset)
    {
        var o = Place("Message", parent, new Vector2(680, 72), anchor, offset);
        var box = o.AddComponent<Shape>();
        box.Kind = ShapeKind.RoundedRectangle;
        box.CornerRadius = 26;
        box.Color = Night.WithAlpha(0.75f);
        box.RaycastTarget = false;
        o.SetActive(false);
        var line = Cover("Text", o);
        line.Transform.SizeDelta = new Vector2(-28, -8);
        return (box, Label(line, "", 23, Blush));
    }
}
