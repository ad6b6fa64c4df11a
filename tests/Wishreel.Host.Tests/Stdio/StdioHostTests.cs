/*
 * Drives the stdio host end to end: a script of JSON steps, one per line, goes in through a
 * TextReader, and the JSON lines that come out are parsed and checked. The scene source below
 * builds a small scene whose Receiver component turns messages into logs, host calls, child
 * objects and counters, so a later "get" or "children" step can read back what an earlier step
 * did. Steps are numbered from 0 by their place in the script, and "ok" and "error" lines carry
 * that number. The screenshot tests draw into a hidden window and need a display; the others run
 * headless.
 */
using System.Text.Json;
using Wishreel.Engine;
using Wishreel.Host;
using Wishreel.Host.Stdio;
using Wishreel.Player;

namespace Wishreel.Host.Tests.Stdio;

public class StdioHostTests : IDisposable
{
    /// <summary>A receiver that answers a host message with a log line, a host call and a child object.</summary>
    public sealed class Receiver : Component
    {
        public string Last = "";
        public int Count;
        /// <summary>
        /// Read back through a "get" step, where the list comes out as a JSON array.
        /// </summary>
        public List<string> Seen = new();

        /// <summary>
        /// Reached by a "send" step through its name. One call leaves a trace in several channels
        /// at once (fields, log, host call, child object), so one step can feed many assertions.
        /// </summary>
        public void Hello(string text)
        {
            Last = text;
            Count++;
            Seen.Add(text);
            Debug.Log("Hello " + text);
            HostContract.Call(HostContract.MainActivity, "Call");
            // Count has already gone up by now, so the first message makes "Child1", the path the
            // script test asks for.
            SceneObject.Create("Child" + Count, SceneObject);
        }

        /// <summary>
        /// Properties rather than fields: "get" reads both kinds through the same "field" key.
        /// </summary>
        public double Now => World.Time.UnscaledTimeD;
        public long Frames => World.Time.FrameCount;

        /// <summary>
        /// Raised by the listener that the scene source puts on the button, not by this component
        /// itself.
        /// </summary>
        public int Taps;
        public int Backs;
        /// <summary>
        /// Counts the frames in which back reads as pressed, not the presses, so a press that
        /// lasted two frames would give 2.
        /// </summary>
        protected override void Update() { if (Input.BackPressed) Backs++; }

        /// <summary>
        /// Announce runs half a second of engine time after the message, so its log line can only
        /// appear once later steps let frames pass.
        /// </summary>
        public void Later(string text) => Invoke(nameof(Announce), 0.5f);

        /// <summary>Half a surrogate pair, as a file name or a theme's text may bring one in.</summary>
        public string HalfPair = "a\ud800b";
        /// <summary>
        /// The lone surrogate here is in the logged text itself, so it tests the writing of log
        /// lines, while HalfPair tests the writing of values.
        /// </summary>
        public void LogHalfPair() => Debug.Log("half \udc00 pair");
        void Announce() => Debug.Log("Announced");
    }

    sealed class Scenes : ISceneSource
    {
        /// <summary>
        /// Builds a new set of objects on each load and answers null for any name but "Test", which
        /// is how the missing scene test gets its failure.
        /// </summary>
        public IReadOnlyList<SceneObject>? LoadScene(string name)
        {
            if (name != "Test") return null;
            var o = new SceneObject("Receiver");
            o.AddComponent<Receiver>();
            var button = new SceneObject("Button");
            button.Transform.SizeDelta = new System.Numerics.Vector2(200, 100);
            // An offset from the centre of the canvas with y pointing up: on 720 by 1280 the
            // button's centre lies at (460, 340) from the bottom-left. The screenshot test samples
            // that point, so a change here must be carried over there.
            button.Transform.AnchoredPosition = new System.Numerics.Vector2(100, -300);
            button.AddComponent<Shape>();
            button.AddComponent<Button>().OnClick.AddListener(() => o.GetComponent<Receiver>()!.Taps++);
            button.SetParent(o);
            var hidden = new SceneObject("Hidden");
            // Stays in the tree but inactive: "children" lists it, while "tap" refuses it and
            // "until exists" never sees it.
            hidden.SetActive(false);
            hidden.SetParent(o);
            // Only the root is handed over; the button and the hidden object come along as its
            // children.
            return new[] { o };
        }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own folder
    /// and no settings carry over.
    /// </summary>
    readonly string SettingsFolder = Directory.CreateTempSubdirectory("wishreel-settings-").FullName;

    public void Dispose() => Directory.Delete(SettingsFolder, true);

    List<JsonElement> Run(params string[] lines) => RunWith(headless: true, lines);

    /// <summary>
    /// Plays the lines as a whole script and returns the output lines in order. Exit code 0 is
    /// demanded even when steps fail, because a failed step is reported in the output and does not
    /// end the host. Runs that should end with another code call the runner directly.
    /// </summary>
    List<JsonElement> RunWith(bool headless, params string[] lines)
    {
        var output = new StringWriter();
        var code = StdioHostRunner.Run(new PlayerAppOptions { Scene = "Test", Headless = headless, Scenes = new Scenes(), SettingsFolder = SettingsFolder },
            new StringReader(string.Join("\n", lines)), output, new StringWriter());
        Assert.Equal(0, code);
        // Parsing every line also proves that nothing but JSON reaches the output. Clone detaches
        // the element from its JsonDocument, so it does not depend on the document's lifetime.
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// TryGetProperty throws on an element that is not an object, hence the check of the kind
    /// first.
    /// </summary>
    static bool Has(JsonElement e, string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out _);

    [Fact]
    public void A_script_sends_messages_waits_reads_fields_and_reports_each_step()
    {
        // Eight steps up to and including "quit" give the numbers 0 to 7; the "frames" step after
        // it would be 8. The backtick in the text checks that an unusual character passes through
        // input, field, log and list unchanged.
        var outLines = Run(
            """{"send":{"object":"Receiver","method":"Hello","text":"a`b"}}""",
            """{"get":{"object":"Receiver","component":"Receiver","field":"Last"}}""",
            """{"children":"Receiver"}""",
            """{"children":"Receiver/Child1"}""",
            """{"send":{"object":"Receiver","method":"Later","text":""}}""",
            """{"until":{"log":"Announced"},"timeout":5}""",
            """{"get":{"object":"Receiver","component":"Receiver","field":"Seen"}}""",
            """{"quit":true}""",
            """{"frames":1}""");

        var call = outLines.First(l => Has(l, "call")).GetProperty("call");
        Assert.Equal("app.wishreel.Orvane_MainActivity", call.GetProperty("class").GetString());
        Assert.Equal("Call", call.GetProperty("method").GetString());
        // An object argument has no JSON form of its own, so it is written as its class name in
        // angle brackets.
        Assert.Equal("<android.app.Activity>", call.GetProperty("args")[0].GetString());
        Assert.Contains(outLines, l => Has(l, "log") && l.GetProperty("log").GetString() == "Hello a`b");

        // Values come in script order, from steps 1, 2, 3 and 6: the field, the two lists of
        // children and the list of messages.
        var values = outLines.Where(l => Has(l, "value")).Select(l => l.GetProperty("value")).ToList();
        Assert.Equal("a`b", values[0].GetString());
        // Children keep the order in which they were added, inactive ones included, and the child
        // made by the message comes last.
        Assert.Equal(new[] { "Button", "Hidden", "Child1" }, values[1].EnumerateArray().Select(v => v.GetString()));
        // An object without children gives an empty array, unlike a path that leads nowhere, which
        // is an error.
        Assert.Empty(values[2].EnumerateArray());
        Assert.Equal(new[] { "a`b" }, values[3].EnumerateArray().Select(v => v.GetString()));

        var oks = outLines.Where(l => Has(l, "ok")).Select(l => l.GetProperty("ok").GetInt32()).ToList();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, oks); // nothing runs after quit
        Assert.DoesNotContain(outLines, l => Has(l, "error"));
        // The log line comes before the step that made it is reported finished.
        Assert.True(outLines.FindIndex(l => Has(l, "log") && l.GetProperty("log").GetString() == "Announced")
            < outLines.FindIndex(l => Has(l, "ok") && l.GetProperty("ok").GetInt32() == 5));
    }

    [Fact]
    public void Tap_presses_a_button_at_its_centre_and_back_is_pressed_for_one_frame()
    {
        // The three frames after the key give Backs the chance to rise above 1 if back stayed
        // down. The last step aims at the inactive object and must fail without spoiling the
        // values read before it.
        var outLines = Run(
            """{"tap":"Receiver/Button"}""",
            """{"key":"back"}""",
            """{"frames":3}""",
            """{"get":{"object":"Receiver","component":"Receiver","field":"Taps"}}""",
            """{"get":{"object":"Receiver","component":"Receiver","field":"Backs"}}""",
            """{"tap":"Receiver/Hidden"}""");
        var values = outLines.Where(l => Has(l, "value")).Select(l => l.GetProperty("value").GetInt32()).ToList();
        Assert.Equal(new[] { 1, 1 }, values);
        Assert.Contains("not active", Assert.Single(outLines, l => Has(l, "error")).GetProperty("error").GetString());
    }

    [Fact]
    public void A_screenshot_saves_the_canvas_at_720_by_1280_from_a_hidden_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test draws into a hidden window and needs a display: run it through ./test.sh (xvfb-run)");
        var file = Path.Combine(SettingsFolder, "shot.png");
        // In a string that starts with two dollar signs only doubled braces insert a value, so the
        // single braces of the JSON stay as they are.
        var outLines = RunWith(headless: false, """{"frames":2}""", $$"""{"screenshot":"{{file}}"}""");
        Assert.DoesNotContain(outLines, l => Has(l, "error"));
        var image = Wishreel.Backends.Raylib.RaylibImageCodec.Instance.Decode(File.ReadAllBytes(file));
        Assert.Equal((720, 1280), (image.Width, image.Height));
        // The button is a white shape on the black canvas, at (360 + 100, 640 - 300) from the bottom-left.
        int x = 460, yFromTop = 1280 - 340;
        // Rows run from the top, four bytes to a pixel, so this is the red byte at row 940, column
        // 460: (940 * 720 + 460) * 4 = 2709040.
        Assert.Equal(255, image.Rgba[(yFromTop * 720 + x) * 4]);
        // The point (100, 100) from the top-left is far outside the button, so it shows the
        // background.
        Assert.Equal(0, image.Rgba[(100 * 720 + 100) * 4]);
    }

    [Fact]
    public void A_screenshot_replaces_a_PNG_file_but_not_a_file_of_another_kind()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test draws into a hidden window and needs a display: run it through ./test.sh (xvfb-run)");
        var folder = Path.Combine(SettingsFolder, "shots");
        var notes = Path.Combine(folder, "notes.png");
        Directory.CreateDirectory(folder);
        // The name ends in .png but the content is text, so a check of the extension alone would
        // let the file be overwritten.
        File.WriteAllText(notes, "my notes");
        var shot = Path.Combine(folder, "shot.png");
        // Step 0 must be refused, step 1 creates the picture, and step 3 replaces it after a frame
        // has passed.
        var outLines = RunWith(headless: false,
            $$"""{"screenshot":"{{notes}}"}""",
            $$"""{"screenshot":"{{shot}}"}""",
            """{"frames":1}""",
            $$"""{"screenshot":"{{shot}}"}""");
        var error = Assert.Single(outLines, l => Has(l, "error")).GetProperty("error").GetString();
        Assert.Equal($"step 0: '{notes}' exists and is not a PNG file; a screenshot replaces only a PNG file, so it was left as it was", error);
        Assert.Equal("my notes", File.ReadAllText(notes));
        // Step 3 succeeding on the path that step 1 wrote is the proof that a real PNG file may be
        // replaced.
        Assert.Equal(new[] { 1, 2, 3 }, outLines.Where(l => Has(l, "ok")).Select(l => l.GetProperty("ok").GetInt32()));
        // Nothing is left beside the pictures: the working file of each screenshot became the picture.
        Assert.Equal(new[] { "notes.png", "shot.png" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("not json", "not a JSON object")]
    [InlineData("""{"frames":1,"seconds":2}""", "one step per line")]
    [InlineData("""{"wait":3}""", "unknown key 'wait'")]
    [InlineData("""{"frames":-1}""", "\"frames\" must be a whole number")]
    [InlineData("""{"send":{"object":"Receiver","method":"Hello"}}""", "\"send\" needs \"text\"")]
    [InlineData("""{"send":{"object":"Nobody","method":"Hello","text":""}}""", "reached no receiver")]
    [InlineData("""{"get":{"object":"Receiver","component":"Receiver","field":"Missing"}}""", "no public field or property 'Missing'")]
    [InlineData("""{"get":{"object":"Receiver","component":"Image","field":"Color"}}""", "has no component Image")]
    [InlineData("""{"children":"Receiver/Nope"}""", "no object at 'Receiver/Nope'")]
    [InlineData("""{"until":{"exists":"Receiver/Hidden"},"timeout":0.2}""", "timed out")]
    [InlineData("""{"until":{"call":"CallConsent"},"timeout":0.2}""", "timed out")]
    [InlineData("""{"screenshot":"x.png"}""", "--headless")]
    [InlineData("""{"key":"hyper"}""", "unknown key 'hyper'")]
    [InlineData("""{"key":"3"}""", "unknown key '3'")]
    [InlineData("""{"key":"meta+left"}""", "unknown modifier 'meta'")]
    [InlineData("""{"type":""}""", "\"type\" must be a non-empty text")]
    [InlineData("""{"type":"a\ud800"}""", "\"type\" holds half of a surrogate pair")]
    // Half a surrogate pair is no character: every text of every step, and every key, is refused by name.
    [InlineData("""{"children":"\ud800"}""", "\"children\" holds half of a surrogate pair")]
    [InlineData("""{"tap":"Receiver/\udfff"}""", "\"tap\" holds half of a surrogate pair")]
    [InlineData("""{"screenshot":"\ud83d.png"}""", "\"screenshot\" holds half of a surrogate pair")]
    [InlineData("""{"key":"\ud800"}""", "\"key\" holds half of a surrogate pair")]
    [InlineData("""{"send":{"object":"\ud800Receiver","method":"Hello","text":""}}""", "\"send\".\"object\" holds half")]
    [InlineData("""{"send":{"object":"Receiver","method":"Hello\udc00","text":""}}""", "\"send\".\"method\" holds half")]
    [InlineData("""{"send":{"object":"Receiver","method":"Hello","text":"\ude00\ud83d"}}""", "\"send\".\"text\" holds half")]
    [InlineData("""{"get":{"object":"Receiver","component":"Receiver","field":"Last\ud800"}}""", "\"get\".\"field\" holds half")]
    [InlineData("""{"get":{"object":"Receiver","component":"\udbff","field":"Last"}}""", "\"get\".\"component\" holds half")]
    [InlineData("""{"until":{"log":"x\ud800"}}""", "\"until\".\"log\" holds half")]
    [InlineData("""{"until":{"exists":"\ud800"}}""", "\"until\".\"exists\" holds half")]
    [InlineData("""{"until":{"\ud800":"x"}}""", "a key of \"until\" holds half")]
    [InlineData("""{"\ud800":1}""", "a key of a step holds half")]
    [InlineData("""{"get":{"obje\ud800ct":"Receiver","component":"Receiver","field":"Last"}}""", "a key of \"get\" holds half")]
    public void A_bad_step_is_reported_and_the_script_goes_on(string bad, string message)
    {
        // The good step comes second, so its "ok" must carry the number 1: a refused step still
        // uses up its number.
        var outLines = Run(bad, """{"frames":2}""");
        var error = Assert.Single(outLines, l => Has(l, "error")).GetProperty("error").GetString()!;
        Assert.StartsWith("step 0: ", error);
        Assert.Contains(message, error);
        Assert.Equal(1, Assert.Single(outLines, l => Has(l, "ok")).GetProperty("ok").GetInt32());
    }

    [Fact]
    public void A_whole_surrogate_pair_is_a_character_like_any_other()
    {
        // The two escapes together make one character outside the basic plane, which must pass the
        // check that refuses either half alone.
        var outLines = Run(
            """{"send":{"object":"Receiver","method":"Hello","text":"\ud83d\ude00"}}""",
            """{"get":{"object":"Receiver","component":"Receiver","field":"Last"}}""");
        Assert.DoesNotContain(outLines, l => Has(l, "error"));
        Assert.Equal("😀", outLines.Single(l => Has(l, "value")).GetProperty("value").GetString());
    }

    [Fact]
    public void Half_a_surrogate_pair_in_what_the_player_reports_is_written_as_a_replacement_character()
    {
        // Here the halves come from the player and not from the script, so nothing is refused:
        // each is replaced on the way out and the steps succeed.
        var outLines = Run(
            """{"get":{"object":"Receiver","component":"Receiver","field":"HalfPair"}}""",
            """{"send":{"object":"Receiver","method":"LogHalfPair","text":""}}""",
            """{"frames":1}""");
        Assert.DoesNotContain(outLines, l => Has(l, "error"));
        Assert.Equal("a\uFFFDb", outLines.Single(l => Has(l, "value")).GetProperty("value").GetString());
        Assert.Contains(outLines, l => Has(l, "log") && l.GetProperty("log").GetString() == "half \uFFFD pair");
        Assert.Equal(new[] { 0, 1, 2 }, outLines.Where(l => Has(l, "ok")).Select(l => l.GetProperty("ok").GetInt32()));
    }

    /// <summary>One endless line of "a" characters, made as it is read: never a string in memory.</summary>
    sealed class EndlessLine(long length, string after) : TextReader
    {
        /// <summary>
        /// A long, because the larger case asks for 2147483648 characters, one more than an int can
        /// hold.
        /// </summary>
        long left = length;
        int afterAt;
        public override int Read(char[] buffer, int index, int count)
        {
            if (left > 0)
            {
                // The minimum is taken as a long and is at most count, so the cast cannot
                // overflow.
                int n = (int)Math.Min(count, left);
                buffer.AsSpan(index, n).Fill('a');
                left -= n;
                return n;
            }
            // Once the filler is used up the rest is handed out in pieces; when that is gone m is
            // 0, which tells the caller that the input has ended.
            int m = Math.Min(count, after.Length - afterAt);
            after.CopyTo(afterAt, buffer, index, m);
            afterAt += m;
            return m;
        }
    }

    /// <summary>
    /// The first case is one byte over the limit, the smallest line that must be refused.
    /// </summary>
    [Theory]
    [InlineData(StdioLineReader.MaxLineBytes + 1L)]
    [InlineData(1L << 31)] // more characters than one string can hold: only a reader that drops them as it goes gets past it
    public void A_step_longer_than_1_MiB_is_refused_naming_the_step_and_the_limit_and_the_host_goes_on(long length)
    {
        var output = new StringWriter();
        // Calls the runner directly because the helper joins its lines into one string, which a
        // line of this length rules out.
        var code = StdioHostRunner.Run(new PlayerAppOptions { Scene = "Test", Headless = true, Scenes = new Scenes(), SettingsFolder = SettingsFolder },
            new EndlessLine(length, "\n" + """{"send":{"object":"Receiver","method":"Hello","text":"after"}}""" + "\n"), output, new StringWriter());
        Assert.Equal(0, code);
        var outLines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.Equal("step 0: the step is longer than 1048576 bytes (1 MiB), the most a step may be; it was skipped",
            Assert.Single(outLines, l => Has(l, "error")).GetProperty("error").GetString());
        // The skipped line counts as step 0, so the message after it is step 1.
        Assert.Equal(1, Assert.Single(outLines, l => Has(l, "ok")).GetProperty("ok").GetInt32());
        Assert.Contains(outLines, l => Has(l, "log") && l.GetProperty("log").GetString() == "Hello after");
    }

    [Fact]
    public void A_step_of_exactly_1_MiB_is_taken()
    {
        const string head = "{\"send\":{\"object\":\"Receiver\",\"method\":\"Hello\",\"text\":\"";
        const string tail = "\"}}";
        // Fills the step up to the limit: head is 54 characters and tail 3, which leaves 1048519
        // for the text. All are ASCII, so characters and bytes agree.
        var text = new string('x', StdioLineReader.MaxLineBytes - head.Length - tail.Length);
        var outLines = Run(head + text + tail, """{"get":{"object":"Receiver","component":"Receiver","field":"Count"}}""");
        Assert.DoesNotContain(outLines, l => Has(l, "error"));
        // Count shows that the long message was delivered, and just once.
        Assert.Equal(1, outLines.Single(l => Has(l, "value")).GetProperty("value").GetInt32());
    }

    [Fact]
    public void Until_counts_only_what_happens_after_its_own_start()
    {
        // Step 0 has already produced both the log line and the host call, so a wait that looked
        // at the past would succeed at once. Both must time out instead.
        var outLines = Run(
            """{"send":{"object":"Receiver","method":"Hello","text":"x"}}""",
            """{"until":{"log":"Hello x"},"timeout":0.3}""",
            """{"until":{"call":"Call"},"timeout":0.3}""");
        var errors = outLines.Where(l => Has(l, "error")).Select(l => l.GetProperty("error").GetString()).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("step 1:", errors[0]);
        Assert.StartsWith("step 2:", errors[1]);
    }

    [Fact]
    public void Seconds_and_frames_advance_engine_time_by_fixed_steps()
    {
        // Thirty frames and 1.5 seconds, which is 90 frames at 60 a second, add up to 120 frames
        // and 2 seconds.
        var outLines = Run(
            """{"frames":30}""",
            """{"seconds":1.5}""",
            """{"get":{"object":"Receiver","component":"Receiver","field":"Now"}}""",
            """{"get":{"object":"Receiver","component":"Receiver","field":"Frames"}}""");
        var values = outLines.Where(l => Has(l, "value")).Select(l => l.GetProperty("value").GetDouble()).ToList();
        Assert.Equal(2.0, values[0], 6);
        Assert.Equal(120, values[1]);
    }

    /// <summary>
    /// Plays a pipe whose other end closes: text is thrown away, and the third flush and each one
    /// after it fail.
    /// </summary>
    sealed class VanishingReader : TextWriter
    {
        public int Lines;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) { }
        public override void Flush() { if (++Lines > 2) throw new IOException("Broken pipe"); }
    }

    [Fact]
    public void When_the_reader_of_the_output_goes_away_the_host_stops_and_logging_goes_on_safely()
    {
        var output = new VanishingReader();
        // Ten messages give far more output than two flushes can carry, so the failure comes in
        // the middle of the script.
        var script = string.Join("\n", Enumerable.Repeat("""{"send":{"object":"Receiver","method":"Hello","text":"x"}}""", 10));
        var code = StdioHostRunner.Run(new PlayerAppOptions { Scene = "Test", Headless = true, Scenes = new Scenes(), SettingsFolder = SettingsFolder },
            new StringReader(script), output, new StringWriter());
        Assert.Equal(1, code);
        // The third flush is the first to fail, so 3 is the least possible; the upper bound allows
        // a few more attempts but not one for each remaining line.
        Assert.InRange(output.Lines, 3, 6);
    }

    [Fact]
    public void A_missing_first_scene_stops_the_host_with_a_clear_error()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = StdioHostRunner.Run(new PlayerAppOptions { Scene = "Nope", Headless = true, Scenes = new Scenes(), SettingsFolder = SettingsFolder },
            new StringReader("{\"frames\":1}"), output, errors);
        // Code 2 tells a failed start from lost output, which ends with 1. The reason goes to the
        // error writer, and the output gets an "error" line too, for a reader that sees only the
        // JSON.
        Assert.Equal(2, code);
        Assert.Contains("'Nope'", errors.ToString());
        Assert.Contains("\"error\"", output.ToString());
    }
}
