/*
 * Exercises the text components of a theme: letter and word reveals, the typewriter loader, and
 * the components that copy or follow another text. Tests put a component on a live object, set its
 * public fields, step the world by hand and compare the element's content with the component's own
 * progress fields. In a reveal, the finished part is plain text and the unit now fading is wrapped
 * in a colour tag. The step that finishes a unit does not rewrite the element, so content lags one
 * step behind the progress fields, and several assertions depend on that.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Components;

public class TextEffectTests : IDisposable
{
    readonly PlayerFixture f = new();
    public void Dispose() => f.Dispose();

    static (SceneObject obj, Text text) TextObject(string name, string content = "")
    {
        var o = SceneObject.Create(name);
        var t = o.AddComponent<Text>();
        t.Content = content;
        return (o, t);
    }

    /// <summary>
    /// The opacity goes in as the shortest hex form of its 0 to 255 value: 127 gives 7F, 25 gives
    /// 19 and 254 gives FE. The last row shows the edge case: 5 gives a single digit, so the tag
    /// holds seven hex digits and not eight.
    /// </summary>
    [Theory]
    [InlineData("Hap", 127, "p", "Hap<color=\"#FFFFFF7F\">p</color>")]
    [InlineData("Hap", 25, "p", "Hap<color=\"#FFFFFF19\">p</color>")]
    [InlineData("Happy birth ", 254, "day", "Happy birth <color=\"#FFFFFFFE\">day</color>")]
    [InlineData("", 5, "H", "<color=\"#FFFFFF5\">H</color>")]
    public void Fade_markup_writes_the_opacity_in_uppercase_hex_without_leading_zeros(string shown, int opacity, string unit, string expected) =>
        Assert.Equal(expected, TextFadeMarkup.Wrap(shown, opacity, unit));

    [Fact]
    public void Letter_reveal_fades_each_letter_in_then_appends_it()
    {
        var (o, text) = TextObject("Name", "template text");
        var fx = o.AddComponent<FadeInTextLetterByLetter>();
        fx.useThisText = true;
        fx.textToShow = "Hi";
        fx.fade = true;

        f.World.Step(0.1);
        // A letter starts at 0.1 (the value asserted again after the first append), so this step
        // added 0.025. The integer is the truncated product: 0.125 × 255 = 31.875, giving 31,
        // which is 1F in the markup.
        Assert.Equal(0.125f, fx.colorFloat, 5);
        Assert.Equal(31, fx.colorInt);
        Assert.Equal("<color=\"#FFFFFF1F\">H</color>", text.Content);

        string? before = null;
        int frames = 0;
        // The loop ends when the first letter is appended. The limit of 100 steps makes a stalled
        // reveal fail at the assertion below instead of hanging; at 0.025 a step, the fade needs
        // about 35.
        while (fx.shownText == "" && frames++ < 100)
        {
            before = text.Content;
            // Sampled before the step, because the step that appends the letter also sets the fade
            // back to 0.1 for the next one.
            var fadeBefore = fx.colorFloat;
            f.World.Step(0.1);
            if (fx.shownText == "H")
            {
                Assert.True(fadeBefore >= 1f, "H is appended only once it is fully opaque");
                Assert.Equal(before, text.Content); // the appending step writes nothing
                Assert.Equal(0.1f, fx.colorFloat);
            }
        }
        Assert.Equal("H", fx.shownText);
        for (int i = 0; i < 100 && fx.letterCounter < 2; i++) f.World.Step(0.1);
        Assert.Equal("Hi", fx.shownText);
        // Although shownText is already "Hi", the element still holds "H" followed by the tagged
        // "i", since the appending step left the content as it was.
        Assert.StartsWith("H<color=\"#FFFFFF", text.Content);
        Assert.EndsWith("\">i</color>", text.Content);
    }

    [Fact]
    public void A_reveal_hidden_by_the_timeline_goes_on_when_the_text_shows_again()
    {
        var (o, text) = TextObject("Name", "Anna");
        var fx = o.AddComponent<FadeInTextLetterByLetter>();
        fx.useThisText = fx.useTextText = fx.fade = true;
        fx.fadeSpeedMultiplier = 5f;
        f.World.Step(0.1);
        o.SetActive(false); // the theme's track hides the name until its ribbon is in
        f.World.Step(0.1);
        o.SetActive(true);
        // Nothing restarts the reveal after the object is shown again; it has to carry on by
        // itself through all four letters.
        for (int i = 0; i < 200 && fx.shownText != "Anna"; i++) f.World.Step(0.1);
        Assert.Equal("Anna", fx.shownText);
    }

    [Theory]
    [InlineData(1)]   // the new name arrives while the old one is being revealed
    [InlineData(400)] // ... or after it was revealed whole
    public void A_name_the_person_edits_is_the_one_revealed_never_the_old_one(int stepsBefore)
    {
        var (o, text) = TextObject("Name", "Anna");
        var fx = o.AddComponent<FadeInTextLetterByLetter>();
        fx.useThisText = fx.useTextText = fx.fade = true;
        fx.fadeSpeedMultiplier = 5f;
        for (int i = 0; i < stepsBefore; i++) f.World.Step(0.1);

        // Both the element and the reveal receive the new name. With useTextText set, the reveal
        // takes its text from the element, so changing only one of them would leave two different
        // names in play.
        text.Content = "Mia";
        fx.ShowText("Mia");
        for (int i = 0; i < 400; i++) f.World.Step(0.1);
        Assert.Equal("Mia", fx.shownText);
        Assert.DoesNotContain("Anna", text.Content);
        // Only "Mi" can be looked for: the last letter stays inside its colour tag, so the content
        // ends as "Mi", a tag and "a", and never holds "Mia" in one piece.
        Assert.Contains("Mia".Substring(0, 2), text.Content);
    }

    [Fact]
    public void Word_reveal_keeps_an_empty_word_between_two_spaces()
    {
        var (o, text) = TextObject("Message");
        var fx = o.AddComponent<FadeInTextWordByWord>();
        fx.useThisText = true;
        fx.textToShow = "a  b";
        fx.fade = true;
        fx.fadeSpeedMultiplier = 5f;
        f.World.Step(0.1);
        // Splitting at each single space turns "a  b" into three words, the middle one empty.
        // Dropping the empty word would lose one of the two spaces when the text is put together
        // again.
        Assert.Equal(new[] { "a", "", "b" }, fx.words);

        for (int i = 0; i < 200 && fx.wordCounter < 2; i++) f.World.Step(0.1);
        // One more step is needed because the step that appended the empty word wrote nothing;
        // only the next one puts the tag for "b" into the element.
        f.World.Step(0.1);
        // Each finished word is appended with a space after it: "a" and a space, then "" and a
        // space, make "a" with two spaces.
        Assert.Equal("a  ", fx.shownText);
        Assert.Matches("^a  <color=\"#FFFFFF[0-9A-F]+\">b</color>$", text.Content);

        for (int i = 0; i < 200 && fx.wordCounter < 3; i++) f.World.Step(0.1);
        // The last word gets its trailing space too, but only in shownText; the element keeps the
        // tagged "b" without it.
        Assert.Equal("a  b ", fx.shownText);
        Assert.Matches("^a  <color=\"#FFFFFF[0-9A-F]+\">b</color>$", text.Content);
    }

    [Fact]
    public void Without_fade_the_text_stays_and_with_use_text_text_the_element_content_is_revealed()
    {
        var (idle, idleText) = TextObject("Idle", "Happy day");
        var still = idle.AddComponent<FadeInTextLetterByLetter>();
        still.useThisText = true;
        still.textToShow = "other";

        var (own, ownText) = TextObject("Own", "Rose");
        var fx = own.AddComponent<FadeInTextLetterByLetter>();
        fx.useThisText = true;
        fx.useTextText = true;
        fx.fade = true;

        f.Frames(30);
        Assert.Equal("Happy day", idleText.Content);
        // With useTextText the element's own content replaces textToShow, which was never set
        // here. The idle component above has fade off, so its "other" must not reach the element.
        Assert.Equal("Rose", fx.textToShow);
        Assert.Contains(">R</color>", ownText.Content);
    }

    [Fact]
    public void Empty_text_leaves_the_element_unchanged()
    {
        var (o, text) = TextObject("Empty", "keep me");
        var fx = o.AddComponent<FadeInTextLetterByLetter>();
        fx.useThisText = true;
        fx.textToShow = "";
        fx.fade = true;
        f.Frames(5);
        // An empty string has no letter to fade, so nothing may be written, not even an empty text
        // over the old content.
        Assert.Equal("keep me", text.Content);
    }

    [Fact]
    public void Loader_keeps_template_entries_first_and_types_the_chosen_message()
    {
        var template = new SceneObject("Loader");
        template.AddComponent<Text>().Content = "Loading...";
        template.AddComponent<Loader_Typewriter>().txtAry.Add("Making your video");

        // The checks that follow run before any frame, so instantiating alone must complete the
        // list, pick the story and empty the text. The template's single entry stays at index 0
        // and two built-in messages follow it, which makes three.
        var loader = SceneObject.Instantiate(template).GetComponent<Loader_Typewriter>()!;
        Assert.Equal(3, loader.txtAry.Count);
        Assert.Equal("You are only a step away to share your creativity.", loader.txtAry[1]);
        Assert.Equal("We\u2019re eager to hear what you think. Let us know what we missed.", loader.txtAry[2]);
        Assert.Equal("Making your video", loader.story);
        Assert.Equal("", loader.txt!.Content);

        f.Frames(10);
        // While typing, the content can end in a '|' cursor, which is cut off before comparing.
        // What remains must be a prefix of the message, whatever its length after ten frames.
        var shown = loader.txt.Content.TrimEnd('|');
        Assert.NotEmpty(shown);
        Assert.StartsWith(shown, "Making your video");
        f.World.StepSeconds(1.5); // typed in well under a second, then held
        // Compared without trimming, so the cursor must be gone while the finished message is
        // held.
        Assert.Equal("Making your video", loader.txt.Content);
        f.World.StepSeconds(2.5);
        Assert.Equal(1, loader.txt_Counter); // moved on to the next message
    }

    [Fact]
    public void Loader_with_a_counter_outside_its_list_does_not_empty_its_text()
    {
        var template = new SceneObject("Loader");
        template.AddComponent<Text>().Content = "Loading...";
        // The list holds only the two built-in messages here, so index 7 points past its end. No
        // story is chosen then, and the template's text must survive because nothing would be
        // typed in its place.
        template.AddComponent<Loader_Typewriter>().txt_Counter = 7;
        var loader = SceneObject.Instantiate(template).GetComponent<Loader_Typewriter>()!;
        f.Frames(5);
        Assert.Equal("Loading...", loader.txt!.Content);
        Assert.Null(loader.story);
    }

    [Fact]
    public void Anniversary_card_copies_each_text_once_and_an_empty_source_empties_its_copy()
    {
        var card = SceneObject.Create("Card");
        var fx = card.AddComponent<SetAnniVersaryCardText>();
        // The two arrays are paired by index: each source field is copied into the field at the
        // same position below. The names must match public fields of the component exactly, or
        // GetField returns null and the test throws.
        var names = new[] { "happyAnni", "date", "jornystarted", "month", "bride", "groom" };
        var copies = new[] { "happyAnni2", "date1", "jornystarted2", "month1", "bride1", "groom1" };
        var fields = typeof(SetAnniVersaryCardText);
        for (int i = 0; i < names.Length; i++)
        {
            // "groom" gets an empty source while its copy starts as "old", which tells copying an
            // empty text apart from skipping it.
            var (_, src) = TextObject(names[i], names[i] == "groom" ? "" : $"text of {names[i]}");
            var (_, copy) = TextObject(copies[i], "old");
            fields.GetField(names[i])!.SetValue(fx, src);
            fields.GetField(copies[i])!.SetValue(fx, copy);
        }
        f.Frames();
        Assert.Equal("text of bride", fx.bride1!.Content);
        Assert.Equal("text of happyAnni", fx.happyAnni2!.Content);
        Assert.Equal("", fx.groom1!.Content);

        // A later change of a source is not followed by itself; only an explicit setData copies
        // again.
        fx.bride!.Content = "changed";
        f.Frames();
        Assert.Equal("text of bride", fx.bride1.Content);
        fx.setData();
        Assert.Equal("changed", fx.bride1.Content);
    }

    [Fact]
    public void Copy_text_takes_the_original_once()
    {
        var (_, original) = TextObject("Original", "Rose & John");
        var (o, own) = TextObject("Copy", "x");
        o.AddComponent<CopyText>().originaltext = original;
        f.Frames();
        // Changed after the first copy, so a component that copied on every frame would show
        // "later".
        original.Content = "later";
        f.Frames();
        Assert.Equal("Rose & John", own.Content);
    }

    [Fact]
    public void A_followed_copy_that_changes_mid_reveal_replaces_the_reveal_with_its_text()
    {
        var (_, kept) = TextObject("Kept", "first words of a message");
        var (o, shown) = TextObject("Message");
        // Three components share this element: CopyText fills it from the kept text, the reveal
        // takes that content as its own through useTextText, and FollowText watches the same
        // source for later changes.
        o.AddComponent<CopyText>().originaltext = kept;
        var reveal = o.AddComponent<FadeInTextWordByWord>();
        reveal.useThisText = reveal.useTextText = reveal.fade = true;
        reveal.fadeSpeedMultiplier = 3;
        o.AddComponent<FollowText>().source = kept;
        f.World.Step(0.1);
        f.World.Step(0.1);
        Assert.StartsWith("<color=", shown.Content);

        kept.Content = "an edited message";
        f.World.Step(0.1);
        Assert.Equal("an edited message", shown.Content);
        // Thirty more steps show that the interrupted reveal has really stopped; if it went on, it
        // would write its tags over the edited text.
        for (int i = 0; i < 30; i++) f.World.Step(0.1);
        Assert.Equal("an edited message", shown.Content);
    }
}
