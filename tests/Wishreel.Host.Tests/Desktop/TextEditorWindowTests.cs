using Wishreel.Engine;
using Wishreel.Host.Desktop;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>The text editor in a real window: the X server's mouse and keyboard click a field, type a name and save it.</summary>
public class TextEditorWindowTests : IDisposable
{
    readonly PreviewWorld w = new(visible: true);
    readonly RealWindow x;
    public TextEditorWindowTests() => x = new RealWindow(w.App);
    public void Dispose() => w.Dispose();

    [XdotoolFact]
    public void A_person_clicks_the_name_types_a_new_one_with_Chinese_letters_and_saves()
    {
        var screen = TextEditorScreen.Open("""{"date":"7","month":"March","messages":["Anna","Happy birthday"]}""");
        w.App.RunFrames(2);
        var name = screen.Messages[0];

        x.Click(name.SceneObject);
        w.Until(() => name.IsFocused, "a click on the name did not give it the keyboard");
        x.Keys("End", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        w.Until(() => name.Text == "", $"Backspace did not empty the name: '{name.Text}'");
        // A letter at a time, as a person types, each seen in the field before the next.
        foreach (var letter in new[] { "Z", "o", "ë", " ", "李", "娜" })
        {
            x.Type(letter);
            w.Until(() => name.Text.EndsWith(letter, StringComparison.Ordinal), $"'{letter}' did not arrive: '{name.Text}'");
        }
        Assert.Equal("Zoë 李娜", name.Text);
        x.Keys("shift+Left", "shift+Left");
        w.Until(() => name.Buffer.SelectedText == "李娜", $"Shift+Left did not select the last letters: '{name.Buffer.SelectedText}'");
        x.Grab(Path.Combine(Path.GetTempPath(), "wishreel-text-editor-window.png"));

        x.Click(screen.SaveButton.Object);
        w.Until(() => screen.IsClosed, "Save did not close the editor");
        Assert.Contains("Text editor: saved {\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Zoë 李娜\",\"Happy birthday\"]}", w.App.World.Log.Recent.Select(l => l.Text));
    }
}
