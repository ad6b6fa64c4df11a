/*
 * Drives the text editor from the host call that opens it to the record the player stores, mostly
 * as JSON steps run by StdioScript. ThemeThenEditor supplies the opening steps when the texts
 * should come from the theme itself; the other tests hand in their own JSON. Results come back as
 * Values, one per reading step in script order, alongside the log lines and the recorded host
 * calls. The unreadable-text test works on a PlayerApp directly, because it needs the screen
 * object itself.
 */
using System.Text.Json;
using Wishreel.Host.Desktop;
using Wishreel.Host.Tests.EndToEnd;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// The text editor through the stdio host, on the video test theme: the theme's edit control makes the
/// host call with its texts, the screen shows them in fields, typed text and keys change them, and Save
/// or Cancel answer the player with the exact message.
/// </summary>
public class TextEditorScreenTests : EndToEndTest
{
    const string Column = "TextEditorScreen/Body/Fields/Column";

    /// <summary>
    /// Puts the caller's steps between a fixed opening and a final quit. The opening waits for the
    /// theme before sending EditText, since the theme's control supplies the texts, then waits for
    /// the editor, so the first caller step can already use its fields. Photo, song and theme name
    /// travel as one text separated by backticks.
    /// </summary>
    string[] ThemeThenEditor(params string[] steps)
    {
        var photo = media.Photo("photo.png");
        var song = media.Song("song.wav", 30);
        return new[]
        {
            Send("SpritePathString", photo),
            Send("FromArrangeImages", $"{photo}`{song}`{PersonalisedThemeTests.VideoTheme}"),
            """{"until":{"exists":"ThemeParent/TestVideo"},"timeout":60}""",
            """{"frames":10}""",
            Send("EditText", ""),
            """{"until":{"exists":"TextEditorScreen"}}""",
        }.Concat(steps).Append("""{"quit":true}""").ToArray();
    }

    /// <summary>
    /// Message numbers start at zero and follow the order of the record's messages array; in these
    /// tests message 0 is the name.
    /// </summary>
    static string Field(int message) => $"{Column}/Message{message}";
    static string GetText(string path) => Get(path, "InputField", "Text");

    [Fact]
    public void Typed_words_are_saved_to_the_player_as_the_edited_record_and_the_theme_shows_them()
    {
        // Ctrl+A selects the old name, so typing replaces it with "Zoë 李"; Shift+Left then selects
        // 李 and typing 娜 gives "Zoë 娜". The four reading steps fill Values in order: name field,
        // day field, the player's stored record, and the theme's own text. The frames between let
        // the save reach the player and then the theme.
        var run = StdioScript.Run(Options, app => TextEditorHost.Register(app), ThemeThenEditor(
            GetText(Field(0)),                                         // 5
            GetText($"{Column}/Day"),                                  // 6
            $$"""{"tap":"{{Field(0)}}"}""",                           // 7
            """{"key":"ctrl+a"}""",                                    // 8
            """{"type":"Zoë 李"}""",                                   // 9
            """{"key":"shift+left"}""",                                // 10
            """{"type":"娜"}""",                                       // 11
            $$"""{"tap":"{{Column}}/Month"}""",                       // 12
            """{"key":"ctrl+a"}""",                                    // 13
            """{"type":"Mai"}""",                                      // 14
            """{"tap":"TextEditorScreen/Body/Save"}""",                // 15
            """{"frames":3}""",                                        // 16
            Get("StackManager", "StackManager", "EditedTextResponce"), // 17
            """{"frames":30}""",
            Get("ThemeParent/TestVideo/Texts/Name", "Text", "Content")));
        Assert.True(!run.Errors.Any(), run.Dump());

        // Single also proves that the editor was requested just once. The second argument holds
        // the JSON the theme sent, and the expected values are built from it, so the test does not
        // depend on the theme's default words.
        var call = run.Calls.Single(c => c.GetProperty("class").GetString() == "app.wishreel.OrvaneChangeTextActivity");
        var handedOver = JsonDocument.Parse(call.GetProperty("args")[1].GetString()!).RootElement;
        var messages = handedOver.GetProperty("messages").EnumerateArray().Select(e => e.GetString()!).ToArray();
        Assert.Equal(messages[0], run.Values[0].GetString());   // prefilled from the host call
        Assert.Equal(handedOver.GetProperty("date").GetString(), run.Values[1].GetString());

        var expected = JsonSerializer.Serialize(new { date = handedOver.GetProperty("date").GetString(), month = "Mai",
            messages = messages.Skip(1).Prepend("Zoë 娜").ToArray() }, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Assert.Contains($"Text editor: saved {expected}", run.Logs);
        Assert.Equal(expected, run.Values[2].GetString()); // what the player stored from FromEditeMessageResponce
        Assert.Equal("Zoë 娜", run.Values[3].GetString());
    }

    [Fact]
    public void Cancel_after_a_change_asks_first_and_then_resumes_the_theme_with_its_words()
    {
        // The typed "!" is what makes Back ask; without a change there would be no Confirm card to
        // tap. Values[0] lists the editor's children while the question is up, and Values[1] is
        // the player's record after leaving.
        var run = StdioScript.Run(Options, app => TextEditorHost.Register(app), ThemeThenEditor(
            $$"""{"tap":"{{Field(1)}}"}""",                                         // 5
            """{"type":"!"}""",                                                      // 6
            """{"key":"back"}""",                                                    // 7: asks
            """{"children":"TextEditorScreen"}""",                                   // 8
            """{"tap":"TextEditorScreen/Confirm/Card/Yes"}""",                       // 9
            """{"frames":3}""",                                                      // 10
            Get("StackManager", "StackManager", "EditedTextResponce")));             // 11
        Assert.True(!run.Errors.Any(), run.Dump());
        Assert.Contains("Confirm", run.Values[0].EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("Text editor: the person goes back", run.Logs);
        Assert.DoesNotContain(run.Logs, l => l.StartsWith("Text editor: saved", StringComparison.Ordinal));
        var call = run.Calls.Single(c => c.GetProperty("class").GetString() == "app.wishreel.OrvaneChangeTextActivity");
        Assert.Equal(call.GetProperty("args")[1].GetString(), run.Values[1].GetString()); // the words are as they were
    }

    /// <summary>
    /// The cases are text that is not JSON, an empty text, and valid JSON whose messages is a
    /// string where an array is needed.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("""{"date":"7","month":"March","messages":"Anna"}""")]
    public void Texts_that_cannot_be_read_are_said_so_and_only_cancel_is_offered(string json)
    {
        using var app = PlayerApp.Create(Options);
        app.Start();
        var screen = TextEditorScreen.Open(json);
        app.RunFrames(2);
        Assert.Empty(screen.Messages);
        Assert.Contains("could not be read", screen.Message.Content);
        Assert.False(screen.SaveButton.Button.Interactable);
        // Tapping the disabled Save must do nothing: the screen has to stay open here, so that the
        // close below can only come from Cancel.
        app.Tap(screen.SaveButton.Object);
        Assert.False(screen.IsClosed);
        app.Tap(screen.CancelButton.Object);
        Assert.True(screen.IsClosed); // nothing was changed, so no question
    }

    [Fact]
    public void Ten_thousand_typed_letters_with_control_characters_right_to_left_text_and_emoji_keep_the_limit_and_save_clean_text()
    {
        const string handedOver = """{"date":"7","month":"March","messages":["Anna","Happy birthday"]}""";
        // One repeat is 18 UTF-16 units: a, six control characters, four Hebrew letters, a space,
        // two for the first emoji and four for the thumb with its skin tone. 800 repeats make
        // 14,400 units. Serializing the step escapes the control characters, so it stays valid
        // JSON on one line.
        var flood = string.Concat(Enumerable.Repeat("a\u0000\u0008\u001b\t\r\nשלום 😀👍🏽", 800)); // over 10,000 UTF-16 units
        var typing = JsonSerializer.Serialize(new { type = flood });
        var run = StdioScript.Run(Options, app =>
            {
                // Register comes before the call so that the editor is there to answer it. Calling
                // the contract directly, without a theme, fixes the starting texts and opens the
                // editor before the first step.
                TextEditorHost.Register(app);
                Wishreel.Player.HostContract.Call(Wishreel.Player.HostContract.ChangeTextActivity, "Call", handedOver);
            },
            $$"""{"tap":"{{Field(0)}}"}""",
            """{"key":"ctrl+a"}""",
            typing,
            $$"""{"tap":"{{Field(1)}}"}""",
            """{"key":"ctrl+a"}""",
            typing,
            """{"key":"enter"}""",
            """{"type":"!"}""",
            GetText(Field(0)),
            """{"tap":"TextEditorScreen/Body/Save"}""",
            """{"quit":true}""");
        Assert.True(!run.Errors.Any(), run.Dump());
        var name = run.Values[0].GetString()!;
        // The limit counts text elements, what a reader sees as one character: the thumb with its
        // skin tone is one element but four UTF-16 units, so name.Length would give a larger
        // number.
        Assert.Equal(TextEditorScreen.NameLimit, new System.Globalization.StringInfo(name).LengthInTextElements);
        // The two spaces after "a" come from the tab and from \r\n, which counts as a single line
        // break.
        Assert.StartsWith("a  שלום 😀👍🏽a", name); // controls dropped, a tab and a line break are spaces in a name

        var saved = run.Logs.Single(l => l.StartsWith("Text editor: saved ", StringComparison.Ordinal))["Text editor: saved ".Length..];
        var record = JsonDocument.Parse(saved).RootElement; // well-formed, whatever was typed
        var wish = record.GetProperty("messages")[1].GetString()!;
        Assert.Equal(TextEditorScreen.MessageLimit, new System.Globalization.StringInfo(wish).LengthInTextElements); // Enter and "!" found no room
        // Only \n is exempt, so a \r left over from a typed \r\n would fail here.
        Assert.DoesNotContain(wish, c => char.IsControl(c) && c != '\n');
        Assert.Contains("\n", wish); // a message keeps its line breaks
        Assert.Equal(name, record.GetProperty("messages")[0].GetString());
    }
}
