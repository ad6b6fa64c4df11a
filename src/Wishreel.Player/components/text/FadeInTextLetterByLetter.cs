using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Reveals a text one letter at a time: the letter being revealed is drawn in white whose opacity
/// grows each frame, the letters before it keep the text element's own colour.
/// </summary>
public class FadeInTextLetterByLetter : Component
{
    public Text? textToUse;
    public bool useThisText;
    public string? textToShow;
    public bool useTextText;
    public float fadeSpeedMultiplier = 0.25f;
    public bool fade;
    public float colorFloat = 0.1f;
    public int colorInt;
    public int letterCounter;
    public string shownText = "";

    protected override void Start()
    {
        if (useThisText) textToUse = GetComponent<Text>();
        if (useTextText) textToShow = textToUse!.Content;
        if (fade) StartRoutine(Reveal());
    }

    /// <summary>Timeline event: starts the reveal.</summary>
    public void Fade() => StartRoutine(Reveal());

    IEnumerator Reveal()
    {
        while (true)
        {
            if (textToShow == null) throw new InvalidOperationException($"'{SceneObject.Name}' has no text to show");
            if (letterCounter >= textToShow.Length) yield break;
            var letter = textToShow[letterCounter].ToString();
            if (colorFloat < 1f)
            {
                colorFloat += Time.DeltaTime * fadeSpeedMultiplier;
                colorInt = TextFadeMarkup.Opacity(colorFloat);
                if (textToUse == null) throw new InvalidOperationException($"'{SceneObject.Name}' has no text element to write");
                textToUse.Content = TextFadeMarkup.Wrap(shownText, colorInt, letter);
            }
            else
            {
                colorFloat = 0.1f;
                shownText += letter;
                letterCounter++;
            }
            yield return null;
        }
    }
}
