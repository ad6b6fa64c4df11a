/*
 * Drives InputField the way a user would, through the injected event queue, and compares the
 * resulting text, caret and selection. Most cases run the same path: MakeField builds the field,
 * SetState sets the starting text and caret, Steps splits the script, Run queues the events and
 * steps the world, and Describe turns the buffer back into the notation of the expected string.
 * Injected events have no effect on a field until the world steps a frame, so assertions come
 * after StepFrames. Clipboard, focus, pointer and hostile input have tests of their own.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

/// <summary>
/// Editing a text field through injected keyboard and pointer events. States are written with the caret
/// as "|" and a selection as "[...]" (the caret at the side the selection grew to is not shown). Steps:
/// 'text' types text, a key name presses it, "S+" holds Shift, "C+" Ctrl, "CS+" both. Headless layout
/// measures every letter as half the font size (20 here: 10 units a letter).
/// </summary>
public class InputFieldTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// A limit of 0 means no limit. The padding of 10 applies on both sides, so the text room is
    /// the width less 20: a box 100 wide holds 8 letters a line at size 20.
    /// </summary>
    InputField MakeField(bool multiline = false, int limit = 0, float width = 400, float height = 60)
    {
        var o = UiTestScene.Box("field", new Rect(100, 600, width, height));
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.Multiline = multiline;
        field.CharacterLimit = limit;
        field.FontSize = 20;
        field.Padding = 10;
        return field;
    }

    static void SetState(InputField field, string state)
    {
        // The bar's index in the marked string is also the caret's index once the bar is removed,
        // counted in UTF-16 units. Without a bar the caret stays where setting Text leaves it.
        int caret = state.IndexOf('|');
        field.Text = state.Replace("|", "");
        if (caret >= 0) field.Buffer.MoveTo(caret);
    }

    /// <summary>
    /// The closing bracket goes in first, because inserting the opening one shifts everything after
    /// it. For "Hello" with 3 to 5 selected: "Hello]", then "Hel[lo]".
    /// </summary>
    static string Describe(TextEditBuffer b) => !b.HasSelection
        ? b.Text.Insert(b.Caret, "|")
        : b.Text.Insert(b.SelectionEnd, "]").Insert(b.SelectionStart, "[");

    void Run(InputField field, params string[] steps)
    {
        // Focus is needed before any event, since only the focused field takes keys. Calling it
        // again on a focused field keeps the selection, which lets one Run select and a later one
        // cut.
        field.Focus();
        foreach (var step in steps)
        {
            if (step.Length >= 2 && step[0] == '\'' && step[^1] == '\'') { Input.InjectText(step[1..^1]); continue; }
            var mods = KeyModifiers.None;
            var name = step;
            int plus = step.IndexOf('+');
            // The letters before the plus are read as a set, so "CS+Right" gives Control and Shift
            // with the key name "Right".
            if (plus > 0)
            {
                if (step[..plus].Contains('S')) mods |= KeyModifiers.Shift;
                if (step[..plus].Contains('C')) mods |= KeyModifiers.Control;
                name = step[(plus + 1)..];
            }
            // Enum.Parse throws on an unknown key name, so a misspelt step fails the test instead
            // of being skipped.
            Input.InjectKey(Enum.Parse<Key>(name), mods);
        }
        // All the steps are handled within this single frame, so their order in the queue has to
        // be kept.
        world.StepFrames(1);
    }

    [Theory]
    [InlineData("|", "'Hello'", "Hello|")]
    [InlineData("Hello|", "Left Left Backspace", "He|lo")]
    [InlineData("Hello|", "Home Delete", "|ello")]
    [InlineData("|Hello", "End '!'", "Hello!|")]
    [InlineData("Hello|", "S+Left S+Left", "Hel[lo]")]
    [InlineData("Hello|", "S+Left S+Left Left", "Hel|lo")]
    [InlineData("He|llo", "S+Right S+Right Right", "Hell|o")]
    [InlineData("Hello|", "S+Home 'Bye'", "Bye|")]
    [InlineData("Hello|", "C+A Backspace", "|")]
    [InlineData("Hello|", "C+A Delete 'x'", "x|")]
    [InlineData("Happy birthday dear|", "C+Left", "Happy birthday |dear")]
    [InlineData("Happy birthday dear|", "C+Left C+Left", "Happy |birthday dear")]
    [InlineData("|Happy birthday", "C+Right C+Right", "Happy birthday|")]
    [InlineData("Happy birthday|", "C+Backspace", "Happy |")]
    [InlineData("|Happy birthday", "C+Delete", "| birthday")]
    [InlineData("|Happy", "Backspace Left", "|Happy")]
    [InlineData("Happy|", "Delete Right", "Happy|")]
    [InlineData("|", "'Zoë' ' ' '李' 'こんにちは' ' ' '안녕'", "Zoë 李こんにちは 안녕|")]
    // Whole letters: a flag or a family emoji is one step; a base letter with its accent mark is one letter.
    [InlineData("a👨‍👩‍👧b|", "Left Backspace", "a|b")]
    [InlineData("e\u0301|", "Backspace", "|")]
    [InlineData("|", "'a\u0007b\u001bc\td'", "abc d|")]
    [InlineData("|", "'one\ntwo\r\nthree'", "one two three|")]
    [InlineData("Hi|", "Up", "|Hi")]
    [InlineData("|Hi", "Down", "Hi|")]
    public void A_one_line_field_edits_as_a_person_expects(string start, string steps, string expected)
    {
        var field = MakeField();
        SetState(field, start);
        Run(field, Steps(steps));
        Assert.Equal(expected, Describe(field.Buffer));
    }

    [Theory]
    [InlineData("|", "'ab' Enter 'cd'", "ab\ncd|")]
    // 80 units of text room at 10 a letter: "one two three" wraps after "two ".
    [InlineData("one two three|", "Up", "one t|wo three")]
    [InlineData("one two |three", "Home", "one two |three")]
    [InlineData("one |two three", "End", "one two| three")]
    [InlineData("ab\nc|d", "Up", "a|b\ncd")]
    [InlineData("ab\nc|d", "C+Home", "|ab\ncd")]
    [InlineData("a|b\ncd", "S+Down", "a[b\nc]d")]
    [InlineData("ab|\ncd", "Delete", "ab|cd")]
    public void A_multi_line_field_moves_by_lines_and_keeps_line_breaks(string start, string steps, string expected)
    {
        // "one two three" wraps into "one two " and "three". Up from the end of "three" keeps x at
        // 50, which lands after the fifth letter of the first line: "one t|wo". Index 8 belongs to
        // the second line, so End on the first stops at 7, before the space.
        var field = MakeField(multiline: true, width: 100, height: 200);
        SetState(field, start.Replace("\\n", "\n"));
        Run(field, Steps(steps));
        Assert.Equal(expected, Describe(field.Buffer));
    }

    static string[] Steps(string steps)
    {
        // Split at spaces outside quotes.
        var list = new List<string>();
        var current = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (char c in steps)
        {
            // Quotes stay in the step because Run uses them to tell text from key names. A quote
            // itself therefore can't be typed by a script.
            if (c == '\'') quoted = !quoted;
            // Runs of spaces outside quotes give no empty steps, while a quoted space survives as
            // a step of its own.
            if (c == ' ' && !quoted) { if (current.Length > 0) list.Add(current.ToString()); current.Clear(); continue; }
            current.Append(c);
        }
        if (current.Length > 0) list.Add(current.ToString());
        return list.ToArray();
    }

    [Theory]
    [InlineData("|", "'Hello world'", "Hello|")]
    [InlineData("Hel|", "'📷📷📷'", "Hel📷📷|")]
    [InlineData("Hello|", "S+Left S+Left 'p!'", "Help!|")]
    [InlineData("Hello|", "S+Left 'xyz'", "Hellx|")]
    public void The_length_limit_counts_letters_and_drops_what_does_not_fit(string start, string steps, string expected)
    {
        // Letters are counted, not UTF-16 units: "Hel" with two cameras is 5 letters but 7 units.
        // Selected letters make room before the limit applies, so typing "xyz" over the "o" of
        // "Hello" keeps just the "x".
        var field = MakeField(limit: 5);
        SetState(field, start);
        Run(field, Steps(steps));
        Assert.Equal(expected, Describe(field.Buffer));
        Assert.Equal($"{field.Buffer.LetterCount} / 5", InputFieldView.CounterText(field));
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_worlds_clipboard()
    {
        var clipboard = new ProcessClipboard();
        Clipboard.Install(world, clipboard);
        var field = MakeField(limit: 16);
        SetState(field, "Happy birthday|");
        string? changed = null;
        // Added after SetState, so that only the steps below can set the variable.
        field.OnValueChanged.AddListener(t => changed = t);

        Run(field, Steps("C+Left CS+Right C+C"));
        Assert.Equal("birthday", clipboard.GetText());
        Assert.Null(changed); // copying changes nothing

        Run(field, Steps("C+X"));
        Assert.Equal("Happy |", Describe(field.Buffer));
        Assert.Equal("Happy ", changed);

        clipboard.SetText("new\nyear and more");
        Run(field, Steps("C+V"));
        // "Happy " uses 6 of the 16 letters, leaving 10 for the paste: "new year a".
        Assert.Equal("Happy new year a|", Describe(field.Buffer)); // a pasted line break is a space; the limit holds
    }

    [Fact]
    public void Only_the_focused_field_takes_keys_and_Tab_moves_on_with_the_rest_of_the_frames_keys()
    {
        var first = MakeField();
        var secondObject = UiTestScene.Box("second", new Rect(100, 400, 400, 60));
        secondObject.AddComponent<Image>();
        var second = secondObject.AddComponent<InputField>();
        // Text, Tab and text are queued for one frame, so focus has to move between two events of
        // that frame: "Bob" must reach the second field though the first had focus when the frame
        // began.
        first.Focus();
        Input.InjectText("Ann");
        Input.InjectKey(Key.Tab);
        Input.InjectText("Bob");
        world.StepFrames(1);
        Assert.Equal("Ann", first.Text);
        Assert.Equal("Bob", second.Text);
        Assert.True(second.IsFocused);

        Input.InjectKey(Key.Tab, KeyModifiers.Shift);
        Input.InjectText("!");
        world.StepFrames(1);
        Assert.Equal("!", first.Text); // Tab selects the whole text of the field it reaches
    }

    [Fact]
    public void A_press_places_the_caret_a_drag_selects_a_double_press_takes_a_word_and_a_press_elsewhere_blurs()
    {
        var field = MakeField();
        field.Text = "Happy birthday";
        // Text starts 10 units in from the box's left edge (x 100), 10 units a letter.
        float y = 630;
        // At(3) is x 140, the boundary after the third letter. The y of 630 is the middle of the
        // box, which spans 600 to 660.
        Vector2 At(int letter) => new(110 + letter * 10, y);

        Input.InjectPointer(At(3), true);
        Input.InjectPointer(At(3), false);
        // One frame is stepped for each injected pointer event: two for a press and release, four
        // for the double press below.
        world.StepFrames(2);
        Assert.True(field.IsFocused);
        Assert.Equal("Hap|py birthday", Describe(field.Buffer));

        world.StepFrames(30); // apart in time: the next press is not a double press
        UiTestScene.Drag(world, At(6), At(14));
        Assert.Equal("Happy [birthday]", Describe(field.Buffer));

        world.StepFrames(30);
        Input.InjectPointer(At(2), true); Input.InjectPointer(At(2), false);
        Input.InjectPointer(At(2), true); Input.InjectPointer(At(2), false);
        world.StepFrames(4);
        Assert.Equal("[Happy] birthday", Describe(field.Buffer));

        // This point lies outside the field's box, which ends at x 500 and starts at y 600.
        Input.InjectPointer(new Vector2(600, 100), true); Input.InjectPointer(new Vector2(600, 100), false);
        world.StepFrames(2);
        Assert.False(field.IsFocused);
        Input.InjectText("ignored");
        world.StepFrames(1);
        Assert.Equal("Happy birthday", field.Text);
    }

    [Fact]
    public void Bad_input_never_breaks_the_field()
    {
        var field = MakeField(multiline: true, limit: 500, width: 300, height: 300);
        var flood = string.Concat(Enumerable.Repeat("x\u0000\u202E\u05E9\u05DC\u05D5\u05DD 😀\uD800", 1500)); // 10,000+ units
        // The flood is passed as one quoted step straight to Run; it contains no quote or bar that
        // the notation would misread.
        Run(field, $"'{flood}'");
        Assert.Equal(500, field.Buffer.LetterCount);
        Assert.DoesNotContain('\u0000', field.Text);
        new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(field.Text); // no half surrogate pair left
        Assert.Contains("שלום", field.Text); // right-to-left letters are kept as typed

        // Without a limit, 10,000 letters with no space lay out in lines inside the box, and the caret still moves.
        var open = MakeField(multiline: true, width: 300, height: 300);
        Run(open, $"'{new string('w', 10_000)}'");
        // Taken before the edits below, so it still describes the full text when the last
        // assertion uses it. The room of 280 holds 28 letters a line, which makes 358 lines.
        var layout = open.Layout();
        Assert.True(layout.Lines.Count > 300);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= open.TextArea.Width + 0.5f));
        Run(open, "C+Home", "Down", "S+End", "Backspace");
        // Down reaches the second line, Shift+End selects it and Backspace removes it, so the text
        // shrinks by that line's letters. Indexes has one entry more than the letters removed.
        Assert.Equal(10_000 - (layout.Lines[1].Indexes.Length - 1), open.Text.Length);
    }
}
