/*
 * Lays out the editor's controls and keeps the focused one visible. Load calls BuildFields once,
 * after it has set the texts and the readable flag; the fields it puts in Messages, Day and Month
 * are what Edited reads back for Save. Heights are handed from field to field through a running y
 * that starts at the column's top and goes negative downwards. Update then calls
 * KeepFocusedFieldInView on each frame.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

// The text editor's objects: a scrolling column of labelled fields in the body, Cancel and Save under it.
public sealed partial class TextEditorScreen
{
    const float Width = 640, ButtonRow = 130, LabelHeight = 36, CounterRoom = 26, LineHeight = 80, MessageFieldHeight = 120;

    void BuildFields()
    {
        var bottom = new Vector2(0.5f, 0f);
        CancelButton = DesktopLook.RoundedButton(Body, "Cancel", "Cancel", new Vector2(300, 96), bottom, new Vector2(-165, 64), false, Cancel);
        SaveButton = DesktopLook.RoundedButton(Body, "Save", "Save", new Vector2(300, 96), bottom, new Vector2(165, 64), true, Save);
        SaveButton.SetEnabled(readable);

        // The column scrolls when a theme has more words than fit (the wheel, or a drag beside the fields).
        var viewport = DesktopLook.Cover("Fields", Body);
        // Shrinking by 130 and moving up by 65 leaves the top edge in place and lifts the bottom
        // by 130, clear of the buttons.
        viewport.Transform.SizeDelta = new Vector2(0, -ButtonRow);
        viewport.Transform.AnchoredPosition = new Vector2(0, ButtonRow / 2);
        var catcher = viewport.AddComponent<RawImage>();
        catcher.Color = Color.Clear; // drags between the fields reach the scroll view
        var mask = viewport.AddComponent<Mask>();
        mask.Shape = MaskShape.Rectangle;
        mask.ShowMaskGraphic = false;
        var content = SceneObject.Create("Column", viewport);
        var ct = content.Transform;
        ct.AnchorMin = new Vector2(0, 1); ct.AnchorMax = new Vector2(1, 1); ct.Pivot = new Vector2(0.5f, 1);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.MovementType = ScrollMovement.Clamped;

        // Without readable texts no field is made and the scroll field stays null, which
        // KeepFocusedFieldInView checks for.
        if (!readable) { ct.SizeDelta = Vector2.Zero; return; }
        float y = -16;
        // The name first, then the date beside it in one row, then the wishes.
        var all = handedOver.messages;
        // Messages must keep the order of the handed-over array, name first: Edited sends it back
        // by position and HasUnsavedWork compares it in sequence.
        if (all.Length > 0) Messages.Add(AddField(content, "Message0", "Name", ref y, Width, LineHeight, 0, false, NameLimit, all[0], "The name to show"));
        bool hasDay = handedOver.date != Absent, hasMonth = handedOver.month != Absent;
        if (hasDay || hasMonth)
        {
            // Both copies start at the row's top, so Month does not land below Day, which moves y
            // itself.
            float rowY = y, monthY = y;
            // Day spans -320 to -140 and Month, 430 wide around 105, spans -110 to 320: a gap of
            // 30 within the 640.
            if (hasDay) Day = AddField(content, "Day", "Day", ref y, 180, LineHeight, -(Width - 180) / 2, false, DayLimit, handedOver.date, "7");
            if (hasMonth)
                Month = AddField(content, "Month", "Month", ref monthY, hasDay ? Width - 210 : Width, LineHeight, hasDay ? 105 : 0, false, MonthLimit,
                    handedOver.month, "March");
            // Takes the lower end of the row; with Month alone y has not moved yet, so monthY
            // supplies it.
            y = Math.Min(y, hasMonth ? monthY : rowY);
        }
        for (int i = 1; i < all.Length; i++)
            Messages.Add(AddField(content, $"Message{i}", all.Length == 2 ? "Message" : $"Message {i}", ref y, Width, MessageFieldHeight, 0,
                true, MessageLimit, all[i], "Your wishes"));
        // y is negative here: a lone name field ends at -16 - 146 = -162, giving a height of 178.
        ct.SizeDelta = new Vector2(0, -y + 16);
        this.scroll = scroll;
    }

    [NonSerialized] ScrollView scroll = null!;

    /// <summary>Scrolls the column so that the field with the keyboard is in view (Tab can reach one below the fold).</summary>
    void KeepFocusedFieldInView()
    {
        if (scroll?.Content == null || World.GetService<TextFocus>()?.Field is not { } field || !Messages.Contains(field) && field != Day && field != Month) return;
        var viewport = scroll.SceneObject.Transform.CanvasBounds;
        var box = field.Transform.CanvasBounds;
        // A positive value is how far the field, with its counter or label, sticks out. With the
        // viewport's bottom at 130 and the field's at 100, below is 130 - 74 = 56, and the column
        // moves up by that.
        float below = viewport.Y - (box.Y - CounterRoom), above = box.YMax + LabelHeight - viewport.YMax;
        if (below > 0) scroll.Content.Transform.AnchoredPosition += new Vector2(0, below);
        else if (above > 0) scroll.Content.Transform.AnchoredPosition -= new Vector2(0, above);
    }

    /// <summary>
    /// y comes in as the label's top edge and leaves as the next field's: a single-line field uses
    /// 36 + 4 + 80 + 26 = 146, a message 186.
    /// </summary>
    InputField AddField(SceneObject parent, string objectName, string label, ref float y, float width, float height, float x,
        bool multiline, int limit, string text, string placeholder)
    {
        var top = new Vector2(0.5f, 1f);
        DesktopLook.Label(DesktopLook.Place($"{objectName}Label", parent, new Vector2(width, LabelHeight), top, new Vector2(x, y - LabelHeight / 2)),
            label, 26, DesktopLook.Blush, TextAlignment.MiddleLeft, FontRef.Named("sans-bold"));
        y -= LabelHeight + 4;
        var o = DesktopLook.Place(objectName, parent, new Vector2(width, height), top, new Vector2(x, y - height / 2));
        var box = o.AddComponent<Shape>();
        box.Kind = ShapeKind.RoundedRectangle;
        box.CornerRadius = 18;
        box.Color = new Color(1, 0.97f, 0.98f, 0.96f);
        var field = o.AddComponent<InputField>();
        field.TargetGraphic = box;
        field.Multiline = multiline;
        // A text handed over that is longer than the usual limit keeps every letter.
        field.CharacterLimit = Math.Max(limit, new System.Globalization.StringInfo(text).LengthInTextElements);
        field.Placeholder = placeholder;
        field.FontSize = multiline ? 26 : 32;
        field.Padding = multiline ? 11 : 18;
        field.CounterColor = DesktopLook.Blush.WithAlpha(0.8f);
        field.Text = text;
        y -= height + CounterRoom;
        return field;
    }
}
