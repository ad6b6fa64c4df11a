using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>
/// A question on a card over a dimmed screen, with two answers: the one that goes ahead (rose) and the
/// one that stays. A press beside the card, like the back key, is "stay": nothing is lost by mistake.
/// </summary>
public sealed class ConfirmCard : Component, IDismissible
{
    public const string ObjectName = "Confirm";

    [NonSerialized] public LabelledButton Yes = null!, No = null!;
    [NonSerialized] public Text Question = null!;
    [NonSerialized] Action<bool> answer = _ => { };
    [NonSerialized] bool answered;

    public static ConfirmCard Show(SceneObject parent, string question, string yes, string no, Action<bool> onAnswer)
    {
        ConfirmCard confirm = null!;
        var root = DesktopLook.DimmedBackdrop(ObjectName, parent, () => confirm.Answer(false));
        confirm = root.AddComponent<ConfirmCard>();
        confirm.answer = onAnswer;
        var card = DesktopLook.Card(root, new Vector2(620, 330));
        var top = new Vector2(0.5f, 1f);
        confirm.Question = DesktopLook.Label(DesktopLook.Place("Question", card, new Vector2(560, 150), top, new Vector2(0, -100)),
            question, 32, Color.White, font: FontRef.Named("sans-bold"));
        var bottom = new Vector2(0.5f, 0f);
        confirm.No = DesktopLook.RoundedButton(card, "No", no, new Vector2(270, 90), bottom, new Vector2(-145, 80), false, () => confirm.Answer(false));
        confirm.Yes = DesktopLook.RoundedButton(card, "Yes", yes, new Vector2(270, 90), bottom, new Vector2(145, 80), true, () => confirm.Answer(true));
        return confirm;
    }

    public void Dismiss() => Answer(false);

    /// <summary>Answers once and closes the card.</summary>
    public void Answer(bool goAhead)
    {
        if (answered) return;
        answered = true;
        SceneObject.Destroy(SceneObject);
        answer(goAhead);
    }
}
