namespace Wishreel.Player;

/// <summary>Reveals a text one letter at a time (see <see cref="TextFadeEffect"/>).</summary>
public class FadeInTextLetterByLetter : TextFadeEffect
{
    public int letterCounter;

    protected override int UnitIndex { get => letterCounter; set => letterCounter = value; }
    protected override int UnitCount => textToShow?.Length ?? throw NothingToShow();
    protected override string Unit(int index) => textToShow![index].ToString();
}
