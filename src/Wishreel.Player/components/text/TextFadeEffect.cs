using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The reveal shared by the letter and word fades: the unit being revealed is written in white
/// whose opacity grows by <see cref="fadeSpeedMultiplier"/> per second; once opaque it joins
/// <see cref="shownText"/> (in the element's own colour) and the next unit starts. One step a frame.
/// </summary>
public abstract class TextFadeEffect : Component
{
    public Text? textToUse;
    public bool useThisText;
    public string? textToShow;
    public bool useTextText;
    public float fadeSpeedMultiplier = 0.25f;
    public bool fade;
    public float colorFloat = 0.1f;
    public int colorInt;
    public string shownText = "";
    /// <summary>Whether a reveal has started and not yet shown every unit.</summary>
    [NonSerialized] bool revealing;

    /// <summary>The index of the unit being revealed (the subclass's own counter field).</summary>
    protected abstract int UnitIndex { get; set; }
    /// <summary>How many units there are; throws when there is nothing to reveal.</summary>
    protected abstract int UnitCount { get; }
    protected abstract string Unit(int index);
    /// <summary>What a fully revealed unit adds to <see cref="shownText"/>.</summary>
    protected virtual string Revealed(string unit) => unit;
    /// <summary>Runs after the text to show is known, before the reveal may start.</summary>
    protected virtual void Prepare() { }

    protected override void Start()
    {
        if (useThisText) textToUse = GetComponent<Text>();
        if (useTextText) textToShow = textToUse!.Content;
        // A text kept inside its box takes the size of the whole text from the first letter on, instead of shrinking as letters appear.
        if (textToUse != null && textToShow != null) textToUse.FitReference = textToShow;
        Prepare();
        if (fade) StartRoutine(Reveal());
    }

    /// <summary>
    /// The element was given a new text (the person edited it): a reveal not yet begun or under way
    /// reveals the new text from its start, and a finished one shows it whole, so the old text never
    /// comes back over the new one.
    /// </summary>
    public void ShowText(string text)
    {
        var finished = !revealing && UnitIndex > 0;
        textToShow = text;
        Prepare();
        shownText = "";
        colorFloat = 0.1f;
        UnitIndex = 0;
        if (!finished) return;
        UnitIndex = UnitCount;
        for (int i = 0; i < UnitCount; i++) shownText += Revealed(Unit(i));
        if (textToUse != null) textToUse.Content = text;
    }

    /// <summary>Timeline event: starts the reveal.</summary>
    public void Fade() => StartRoutine(Reveal());

    /// <summary>
    /// A theme's timeline often hides a text while its reveal runs (the name appears with its ribbon);
    /// hiding ends the reveal's routine, so it goes on from where it was once the text shows again,
    /// instead of staying at a faint first letter.
    /// </summary>
    protected override void OnEnable()
    {
        if (revealing) StartRoutine(Reveal());
    }

    IEnumerator Reveal()
    {
        revealing = true;
        while (UnitIndex < UnitCount)
        {
            var unit = Unit(UnitIndex);
            if (colorFloat < 1f)
            {
                colorFloat += Time.DeltaTime * fadeSpeedMultiplier;
                colorInt = TextFadeMarkup.Opacity(colorFloat);
                if (textToUse == null) throw new InvalidOperationException($"'{SceneObject.Name}' has no text element to write");
                textToUse.Content = TextFadeMarkup.Wrap(shownText, colorInt, unit);
            }
            else
            {
                colorFloat = 0.1f;
                shownText += Revealed(unit);
                UnitIndex++;
            }
            yield return null;
        }
        revealing = false;
    }

    protected InvalidOperationException NothingToShow() => new($"'{SceneObject.Name}' has no text to show");
}
