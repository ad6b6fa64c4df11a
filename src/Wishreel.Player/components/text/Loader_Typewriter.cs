using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The loader's text: picks one of its messages, empties its text element and types the message
/// out at a reading pace, holds it, then moves on to the next message, round and round.
/// </summary>
public class Loader_Typewriter : Component
{
    /// <summary>Characters typed per second: quick enough to feel alive, slow enough to read along.</summary>
    const float CharactersPerSecond = 24f;
    /// <summary>How long a finished message stays before the next one starts.</summary>
    const float HoldSeconds = 2.5f;

    public List<string> txtAry = new();
    public string personName = "ZENORA";
    public Text? txt;
    public string? story;
    public int txt_Counter;

    protected override void Awake()
    {
        txtAry.Add("You are only a step away to share your creativity.");
        txtAry.Add("We\u2019re eager to hear what you think. Let us know what we missed.");
        txt = GetComponent<Text>();
        if (txt_Counter < 0 || txt_Counter >= txtAry.Count)
            throw new InvalidOperationException($"message {txt_Counter} does not exist ({txtAry.Count} messages)");
        story = txtAry[txt_Counter];
        txt!.Content = "";
        StartRoutine("PlayText");
    }

    IEnumerator PlayText()
    {
        // The text starts empty; typing begins with the next frame.
        yield return null;
        while (txt != null && txtAry.Count > 0)
        {
            var message = story ?? "";
            float typed = 0;
            while (typed < message.Length)
            {
                typed += Time.DeltaTime * CharactersPerSecond;
                var shown = (int)Math.Min(typed, message.Length);
                // A caret while typing shows the text is still coming.
                txt.Content = message[..shown] + (shown < message.Length ? "|" : "");
                yield return null;
            }
            txt.Content = message;
            yield return new WaitSeconds(HoldSeconds);
            txt_Counter = (txt_Counter + 1) % txtAry.Count;
            story = txtAry[txt_Counter];
        }
    }
}
