using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Reveals a text one word at a time, like <see cref="FadeInTextLetterByLetter"/>. Words are the
/// pieces between single spaces, so two spaces in a row make an empty word.
/// </summary>
public class FadeInTextWordByWord : Component
{
    public Text? textToUse;
    public bool useThisText;
    public string? textToShow;
    public bool useTextText;
    public float fadeSpeedMultiplier = 0.25f;
    public bool fade;
    public float colorFloat = 0.1f;
    public int colorInt;
    public int wordCounter;
    public string shownText = "";
    public string[]? words;

    protected override void Start()
    {
        if (useThisText) textToUse = GetComponent<Text>();
        if (useTextText) textToShow = textToUse!.Content;
        if (textToShow == null) throw new InvalidOperationException($"'{SceneObject.Name}' has no text to show");
        words = textToShow.Split(' ');
        if (fade) StartRoutine(Reveal());
    }

    /// <summary>Timeline event: starts the reveal.</summary>
    public void Fade() => StartRoutine(Reveal());

    IEnumerator Reveal()
    {
        while (true)
        {
            if (words == null) throw new InvalidOperationException($"'{SceneObject.Name}' has no words to show");
            if (wordCounter >= words.Length) yield break;
            var word = words[wordCounter];
            if (colorFloat < 1f)
            {
                colorFloat += Time.DeltaTime * fadeSpeedMultiplier;
                colorInt = TextFadeMarkup.Opacity(colorFloat);
                if (textToUse == null) throw new InvalidOperationException($"'{SceneObject.Name}' has no text element to write");
                textToUse.Content = TextFadeMarkup.Wrap(shownText, colorInt, word);
            }
            else
            {
                colorFloat = 0.1f;
                shownText += word + " ";
                wordCounter++;
            }
            yield return null;
        }
    }
}
