namespace Wishreel.Player;

/// <summary>
/// Reveals a text one word at a time (see <see cref="TextFadeEffect"/>). Words are the pieces
/// between single spaces, so two spaces in a row make an empty word.
/// </summary>
public class FadeInTextWordByWord : TextFadeEffect
{
    public int wordCounter;
    public string[]? words;

    protected override int UnitIndex { get => wordCounter; set => wordCounter = value; }
    protected override int UnitCount => words?.Length ?? throw NothingToShow();
    protected override string Unit(int index) => words![index];
    protected override string Revealed(string unit) => unit + " ";
    protected override void Prepare() => words = (textToShow ?? throw NothingToShow()).Split(' ');
}
