/*
 * Lays out one example of each kind of UI part on a 720 × 1280 canvas with its origin at the
 * bottom left. Create works down the canvas row by row, and Box places most parts from a canvas
 * rectangle and records it in Rects, which later Box calls read to position children. Parts that
 * follow their parent's size, such as the slider fill and the scroll rows, are anchored by hand
 * and have no entry there. A second root, outside Root, is rendered by a camera into a texture
 * that the raw image then shows.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Backends.Demo;

/// <summary>
/// A scene that shows every UI component once, laid out at fixed canvas rectangles so that people can look
/// at it (<c>./wishreel demo ui</c>) and the rendering tests can check known points.
/// </summary>
public sealed class UiDemoScene
{
    public static readonly Color Background = Color.ParseHex("#1B1F3B");

    /// <summary>
    /// These stay null until Create has run; Build returns an instance with them filled.
    /// </summary>
    public SceneObject Root { get; private set; } = null!;
    public Button Button { get; private set; } = null!;
    public Text ButtonLabel { get; private set; } = null!;
    public Toggle[] Toggles { get; private set; } = null!;
    public Slider Slider { get; private set; } = null!;
    public ScrollView Scroll { get; private set; } = null!;
    public Camera OffscreenCamera { get; private set; } = null!;
    public RenderTexture CameraTexture { get; private set; } = null!;
    /// <summary>
    /// Raised by the button's own listener, which also rewrites the label, so the count and the
    /// text "Tapped n" stay in step.
    /// </summary>
    public int Clicks { get; private set; }

    /// <summary>Canvas rectangles of the parts, by name, for tests and for people reading the code.</summary>
    public Dictionary<string, Rect> Rects { get; } = new();

    public static UiDemoScene Build()
    {
        var d = new UiDemoScene();
        d.Create();
        return d;
    }

    /// <summary>
    /// Takes the rectangle in canvas coordinates even for a child. A given parent must already have
    /// been placed by Box, or the look-up in Rects throws. Names must be unique across the scene,
    /// because a repeated name silently replaces the earlier rectangle and would misplace children
    /// added afterwards.
    /// </summary>
    SceneObject Box(string name, Rect r, SceneObject? parent = null)
    {
        var o = SceneObject.Create(name, parent ?? Root);
        var rt = o.Transform;
        // Anchoring to the parent's bottom-left corner with a central pivot makes AnchoredPosition
        // the distance from that corner to this object's centre.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(r.Width, r.Height);
        var parentCorner = parent == null ? Vector2.Zero : new Vector2(Rects[parent.Name].X, Rects[parent.Name].Y);
        // ButtonLabel, for example, has its centre at (130, 625); less the button's corner (20,
        // 580) that gives (110, 45), the middle of the 220 × 90 button.
        rt.AnchoredPosition = r.Center - parentCorner;
        Rects[name] = r;
        return o;
    }

    /// <summary>
    /// Adds the text to an existing object and returns it so that callers can set more, such as
    /// RaycastTarget. A null font means Sans.
    /// </summary>
    static Text Label(SceneObject o, string content, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, FontRef? font = null)
    {
        var t = o.AddComponent<Text>();
        t.Content = content; t.FontSize = size; t.Color = color; t.Alignment = alignment; t.Font = font ?? FontRef.Sans;
        return t;
    }

    /// <summary>A 64 × 64 texture in four quadrants: red bottom-left, green bottom-right, blue top-left, white top-right.</summary>
    public static Texture2D QuadrantTexture()
    {
        var t = new Texture2D(64, 64) { Name = "quadrants" };
        // Row 0 is the bottom row, so y < 32 is the lower half. The last switch arm is reached
        // only when both tests are false, the top right.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, (x < 32, y < 32) switch
                {
                    (true, true) => Color.Red, (false, true) => Color.Green, (true, false) => Color.Blue, _ => Color.White,
                });
        // Comes after the last SetPixel, so that the finished pixels are applied in one go.
        t.Apply();
        return t;
    }

    /// <summary>A soft photo-like gradient with a checker, for the masked frames.</summary>
    public static Texture2D PhotoTexture()
    {
        var t = new Texture2D(128, 128) { Name = "photo" };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                var baseColor = Color.Lerp(Color.ParseHex("#FF9A8B"), Color.ParseHex("#FF6A88"), y / 127f);
                // Integer division groups the pixels into 16 × 16 squares, 8 to a side. Pixel (20,
                // 5) gives 1 + 0, which is odd, so it is lightened by 35% towards white.
                bool check = ((x / 16) + (y / 16)) % 2 == 0;
                t.SetPixel(x, y, check ? baseColor : Color.Lerp(baseColor, Color.White, 0.35f));
            }
        t.Apply();
        return t;
    }

    void Create()
    {
        Root = SceneObject.Create("UiDemo");
        Root.Transform.Stretch();
        // Entered by hand because Root is not made by Box; it lets Root be looked up like any
        // other part.
        Rects["UiDemo"] = new Rect(0, 0, 720, 1280);

        var bg = Box("Background", new Rect(0, 0, 720, 1280));
        bg.AddComponent<Image>().Color = Background;
        // The background covers the whole canvas, so it is kept from being a pointer target
        // itself.
        bg.GetComponent<Image>()!.RaycastTarget = false;

        // Title: script face, with colour tags.
        Label(Box("Title", new Rect(20, 1170, 680, 100)), "<color=\"#FFFFFF7F\">H</color>appy <color=#ff0000>Birthday</color>", 72, Color.White, font: FontRef.Script);

        // Row 1: images — a tinted sprite, horizontal, vertical and radial fills, preserve aspect.
        var quadrants = Sprite.Create(QuadrantTexture());
        // This image and the tinted one share a single sprite, so any difference between them
        // comes from the tint alone.
        var sprite = Box("SpriteImage", new Rect(20, 1030, 120, 120)).AddComponent<Image>();
        sprite.Sprite = quadrants;
        var tinted = Box("TintedImage", new Rect(160, 1030, 120, 120)).AddComponent<Image>();
        tinted.Sprite = quadrants; tinted.Color = new Color(1, 1, 0); // yellow tint: red stays red, blue turns black, white turns yellow
        var horizontal = Box("FillHorizontal", new Rect(300, 1030, 120, 120)).AddComponent<Image>();
        horizontal.Color = Color.ParseHex("#4FC3F7"); horizontal.FillMethod = FillMethod.Horizontal; horizontal.FillAmount = 0.5f;
        var vertical = Box("FillVertical", new Rect(440, 1030, 120, 120)).AddComponent<Image>();
        vertical.Color = Color.ParseHex("#81C784"); vertical.FillMethod = FillMethod.Vertical; vertical.FillAmount = 0.5f;
        var radial = Box("FillRadial", new Rect(580, 1030, 120, 120)).AddComponent<Image>();
        radial.Color = Color.ParseHex("#FFB74D"); radial.FillMethod = FillMethod.Radial360; radial.FillAmount = 0.75f;

        // Row 2: shapes.
        Shape AddShape(string name, Rect r, ShapeKind kind, Color c)
        {
            var s = Box(name, r).AddComponent<Shape>();
            s.Kind = kind; s.Color = c;
            return s;
        }
        var rounded = AddShape("RoundedRect", new Rect(20, 880, 120, 120), ShapeKind.RoundedRectangle, Color.ParseHex("#BA68C8"));
        rounded.CornerRadius = 30; rounded.OutlineWidth = 6; rounded.OutlineColor = Color.White;
        var ellipse = AddShape("Ellipse", new Rect(160, 880, 120, 120), ShapeKind.Ellipse, Color.White);
        ellipse.Fill = ShapeFill.RadialGradient; ellipse.GradientColor = Color.ParseHex("#E91E63");
        AddShape("Heart", new Rect(300, 880, 120, 120), ShapeKind.Heart, Color.ParseHex("#F44336"));
        var star = AddShape("Star", new Rect(440, 880, 120, 120), ShapeKind.Star, Color.ParseHex("#FFEB3B"));
        star.OutlineWidth = 4; star.OutlineColor = Color.ParseHex("#FF9800");
        var polygon = AddShape("Polygon", new Rect(580, 880, 120, 120), ShapeKind.Polygon, Color.ParseHex("#00BCD4"));
        polygon.Points = 6; polygon.Fill = ShapeFill.LinearGradient; polygon.GradientColor = Color.ParseHex("#3F51B5");

        // Row 3: masks — rectangle, ellipse photo frame, rotated rounded rectangle.
        var rectMask = Box("RectMask", new Rect(20, 700, 200, 150));
        rectMask.AddComponent<Image>().Color = Color.ParseHex("#263238");
        rectMask.AddComponent<Mask>();
        // Deliberately larger than its mask. Of x -40 to 280 and y 650 to 770, only x 20 to 220
        // and y 700 to 770 lie inside, so a magenta strip 70 high shows along the bottom and the
        // mask's dark image above it.
        Box("RectMaskChild", new Rect(-40, 650, 320, 120), rectMask).AddComponent<Image>().Color = Color.ParseHex("#FF00FF");

        var ellipseMask = Box("EllipseMask", new Rect(260, 700, 200, 150));
        ellipseMask.AddComponent<Image>().Color = Color.White;
        // The mask still clips to the ellipse while its own white image stays hidden, leaving only
        // the photo visible.
        var em = ellipseMask.AddComponent<Mask>(); em.Shape = MaskShape.Ellipse; em.ShowMaskGraphic = false;
        var photo = Box("EllipsePhoto", new Rect(260, 700, 200, 150), ellipseMask).AddComponent<Image>();
        photo.Sprite = Sprite.Create(PhotoTexture());

        var roundMask = Box("RoundedMask", new Rect(500, 700, 200, 150));
        // Rects holds the rectangle before rotation, so its corners are not the ones on screen.
        // The child turns along with the mask and is large enough to cover it completely.
        roundMask.Transform.LocalRotationZ = 10;
        var rm = roundMask.AddComponent<Mask>(); rm.Shape = MaskShape.RoundedRectangle; rm.CornerRadius = 40;
        roundMask.AddComponent<Image>().Color = Color.ParseHex("#00E676");
        Box("RoundedMaskChild", new Rect(450, 600, 300, 350), roundMask).AddComponent<Image>().Color = Color.ParseHex("#2979FF");

        // Row 4: controls.
        var button = Box("Button", new Rect(20, 580, 220, 90));
        var bImage = button.AddComponent<Shape>(); bImage.Kind = ShapeKind.RoundedRectangle; bImage.CornerRadius = 20; bImage.Color = Color.ParseHex("#7C4DFF");
        Button = button.AddComponent<Button>();
        ButtonLabel = Label(Box("ButtonLabel", new Rect(20, 580, 220, 90), button), "Tap me", 36, Color.White);
        // The label covers the whole button, so it must not catch the pointer in the button's
        // place.
        ButtonLabel.RaycastTarget = false;
        Button.OnClick.AddListener(() => { Clicks++; ButtonLabel.Content = $"Tapped {Clicks}"; });

        var group = Box("ToggleGroup", new Rect(260, 580, 200, 90)).AddComponent<ToggleGroup>();
        Toggles = new Toggle[2];
        for (int i = 0; i < 2; i++)
        {
            var r = new Rect(270 + i * 95, 590, 80, 70);
            var o = Box($"Toggle{i}", r, group.SceneObject);
            o.AddComponent<Image>().Color = Color.ParseHex("#455A64");
            // Inset by 15 on each side: the 80 × 70 toggle leaves 50 × 40 for its check mark.
            var check = Box($"Check{i}", new Rect(r.X + 15, r.Y + 15, 50, 40), o).AddComponent<Image>();
            check.Color = Color.ParseHex("#FFEB3B"); check.RaycastTarget = false;
            var t = o.AddComponent<Toggle>();
            // Group and graphic are assigned before IsOn, so the state is set on a toggle that is
            // fully connected. Only the first one starts on.
            t.Group = group; t.Graphic = check; t.IsOn = i == 0;
            Toggles[i] = t;
        }

        var slider = Box("Slider", new Rect(480, 605, 220, 40));
        slider.AddComponent<Image>().Color = Color.ParseHex("#37474F");
        var fill = SceneObject.Create("SliderFill", slider);
        fill.AddComponent<Image>().Color = Color.ParseHex("#FF4081");
        fill.GetComponent<Image>()!.RaycastTarget = false;
        // With a zero SizeDelta the fill's size comes from its anchors alone: 0.5 of the slider's
        // 220 is 110 wide, at full height.
        fill.Transform.AnchorMin = Vector2.Zero; fill.Transform.AnchorMax = new Vector2(0.5f, 1); fill.Transform.SizeDelta = Vector2.Zero;
        Slider = slider.AddComponent<Slider>();
        // The fill is handed over before the value, so the slider already has it when 0.6 is set.
        Slider.FillRect = fill; Slider.Value = 0.6f;

        // Row 5: a scroll view of coloured rows, and a raw image showing what a camera renders offscreen.
        var view = Box("ScrollView", new Rect(20, 200, 330, 350));
        view.AddComponent<Image>().Color = Color.ParseHex("#102027");
        view.AddComponent<Mask>();
        Scroll = view.AddComponent<ScrollView>();
        var content = SceneObject.Create("Content", view);
        var crt = content.Transform;
        // Stretches across the view and hangs from its top edge, so extra height extends
        // downwards.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        // Twelve rows at a pitch of 80 make 960 units, of which the view shows 350. The row count
        // also appears in the loop limit and, less one, in the colour blend; change them together.
        crt.SizeDelta = new Vector2(0, 12 * 80);
        Scroll.Content = content;
        for (int i = 0; i < 12; i++)
        {
            var row = SceneObject.Create($"Row{i}", content);
            var rr = row.Transform;
            rr.AnchorMin = new Vector2(0, 1); rr.AnchorMax = new Vector2(1, 1); rr.Pivot = new Vector2(0.5f, 1);
            // Rows are 20 narrower than the content, 10 on each side, and 70 high with gaps of 10.
            // Row 11 starts at -885 and ends at -955, leaving 5 spare at the bottom as at the top.
            rr.SizeDelta = new Vector2(-20, 70); rr.AnchoredPosition = new Vector2(0, -5 - i * 80);
            row.AddComponent<Image>().Color = Color.Lerp(Color.ParseHex("#26A69A"), Color.ParseHex("#5C6BC0"), i / 11f);
            var label = SceneObject.Create("Label", row);
            label.Transform.Stretch();
            Label(label, $"Row {i + 1}", 28, Color.White).RaycastTarget = false;
        }

        // The offscreen scene: its own root, drawn only by the camera into a render texture.
        // The camera maps the whole canvas onto its texture, so the texture keeps the canvas's 9:16 shape.
        CameraTexture = new RenderTexture(360, 640, 24, 8) { Name = "CameraTexture" };
        // Created without a parent, so it is not part of Root's tree; code that removes or hides
        // Root must deal with this one separately.
        var offscreen = SceneObject.Create("OffscreenStage");
        offscreen.Transform.Stretch();
        var stageBg = SceneObject.Create("StageBackground", offscreen);
        stageBg.Transform.Stretch();
        stageBg.AddComponent<Image>().Color = Color.ParseHex("#FFF59D");
        var stageHeart = SceneObject.Create("StageHeart", offscreen);
        stageHeart.Transform.SizeDelta = new Vector2(400, 400);
        var sh = stageHeart.AddComponent<Shape>(); sh.Kind = ShapeKind.Heart; sh.Color = Color.ParseHex("#D81B60");
        var camObject = SceneObject.Create("OffscreenCamera", offscreen);
        OffscreenCamera = camObject.AddComponent<Camera>();
        OffscreenCamera.TargetTexture = CameraTexture;
        // Points the camera at this stage, so the texture holds the heart scene rather than the
        // rest of the demo.
        OffscreenCamera.RenderRoot = offscreen;
        OffscreenCamera.ClearColor = Color.ParseHex("#FFF59D");
        var raw = Box("RawImage", new Rect(370, 200, 330, 350)).AddComponent<RawImage>();
        raw.Texture = CameraTexture;
        // Show the middle band of the 9:16 picture at the raw image's own shape, undistorted.
        float visible = (9f / 16f) / (330f / 350f);
        // The visible share is 0.5625 / 0.943, about 0.597 of the texture's height, and starts at
        // about 0.202 to stay centred. That band is 360 × 382 pixels, the same shape as the 330 ×
        // 350 image. If either size changes, the ratios above must follow.
        raw.UvRect = new Rect(0, (1 - visible) / 2, 1, visible);

        // Row 6: wrapped, centred text with line spacing.
        var para = Label(Box("Paragraph", new Rect(20, 20, 680, 160)),
            "Wishing you a day full of laughter, a year full of love, and a life full of <color=#FFD54F>sunshine</color>.",
            30, Color.White, TextAlignment.MiddleCenter, FontRef.Serif);
        // Set on the text that Label returned, since Label covers only the settings shared by all
        // the texts.
        para.LineSpacing = 1.2f;
        para.ShadowColor = new Color(0, 0, 0, 0.6f);
    }
}
