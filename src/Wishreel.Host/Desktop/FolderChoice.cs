using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>
/// A small in-window choice of folders, for when the desktop has no save dialog: a card over a dimmed
/// screen with one button per folder and "Cancel". The dimmed backdrop takes every press, so the screen
/// below waits; pressing it, like "Cancel", chooses nothing.
/// </summary>
public sealed class FolderChoice : Component, IDismissible
{
    public const string ObjectName = "FolderChoice";

    /// <summary>The folder buttons in the order given, then "Cancel".</summary>
    [NonSerialized] public List<LabelledButton> Buttons = new();
    [NonSerialized] public LabelledButton Cancel = null!;
    [NonSerialized] Action<CommonFolder?> answer = _ => { };
    [NonSerialized] bool answered;

    /// <summary>Shows the choice over <paramref name="parent"/>; <paramref name="onAnswer"/> gets the folder, or null for none.</summary>
    public static FolderChoice Show(SceneObject parent, string title, IReadOnlyList<CommonFolder> folders, Action<CommonFolder?> onAnswer)
    {
        FolderChoice choice = null!;
        var root = DesktopLook.DimmedBackdrop(ObjectName, parent, () => choice.Answer(null));
        choice = root.AddComponent<FolderChoice>();
        choice.answer = onAnswer;

        const float row = 110, first = 156;
        float height = first + row * folders.Count + 110;
        var card = DesktopLook.Card(root, new Vector2(600, height));
        var top = new Vector2(0.5f, 1f);
        DesktopLook.Label(DesktopLook.Place("Title", card, new Vector2(540, 60), top, new Vector2(0, -70)), title, 34, Color.White, font: FontRef.Named("sans-bold"));

        for (int i = 0; i < folders.Count; i++)
        {
            var folder = folders[i];
            var button = DesktopLook.RoundedButton(card, folder.Label, folder.Label, new Vector2(520, 96), top, new Vector2(0, -first - i * row), false,
                () => choice.Answer(folder));
            // The folder's name, and under it where it is.
            button.Label.Transform.SizeDelta = new Vector2(-24, -40);
            button.Label.Transform.AnchoredPosition = new Vector2(0, 14);
            DesktopLook.Label(DesktopLook.Place("Path", button.Object, new Vector2(496, 28), new Vector2(0.5f, 0f), new Vector2(0, 24)),
                FriendlyPath.Of(folder.Path) is var shown && shown == "~" ? folder.Path : shown, 19, DesktopLook.Blush);
            choice.Buttons.Add(button);
        }
        choice.Cancel = DesktopLook.RoundedButton(card, "Cancel", "Cancel", new Vector2(260, 76), top, new Vector2(0, -first - folders.Count * row + 4), false,
            () => choice.Answer(null));
        choice.Cancel.Label.Color = DesktopLook.Blush;
        return choice;
    }

    public void Dismiss() => Answer(null);

    /// <summary>Chooses a folder (or none), once, and closes the choice.</summary>
    public void Answer(CommonFolder? folder)
    {
        if (answered) return;
        answered = true;
        SceneObject.Destroy(SceneObject);
        answer(folder);
    }
}
