/*
 * Checks the mapping between plain C# objects and JSON, where public fields become members under
 * their own names. The nested types supply the cases: inherited fields, an enum, a list, a nested
 * class, a struct and things that must be left out. Tests compare exact text when writing, then
 * read it back, and expect errors that name the member when a value has the wrong kind.
 */
namespace Wishreel.Engine.Tests.Services;

public class JsonRecordsTests
{
    public class TextData
    {
        public string date = "";
        public string month = "";
        public string[] messages = Array.Empty<string>();
    }

    public enum Mood { Calm, Happy }

    public class Base { public int id = 1; }

    /// <summary>
    /// Most defaults differ from the type's zero value, so a test can tell a member that was left
    /// alone from one that was reset.
    /// </summary>
    public sealed class Everything : Base
    {
        public string? name = "n";
        public bool on;
        public float scale = 1.5f;
        public double precise = 0.1;
        /// <summary>
        /// This is 2^53 + 1, which a double cannot hold; passing it through one would write ...992.
        /// </summary>
        public long big = 9007199254740993;
        public Mood mood = Mood.Happy;
        public List<int> counts = new() { 1, 2 };
        /// <summary>
        /// Null by default, yet written as a TextData with its default values, not as null.
        /// </summary>
        public TextData? texts;
        public Pair pair = new() { x = 3 };
        /// <summary>
        /// Neither this field, because of its attribute, nor the property below may appear in the
        /// JSON.
        /// </summary>
        [NonSerialized] public string runtime = "not written";
        public string Property { get; set; } = "not written";
    }

    public struct Pair { public int x, y; }

    [Fact]
    public void A_record_is_written_with_fields_in_declared_order_and_no_spaces()
    {
        var data = new TextData { date = "12", month = "May", messages = new[] { "a", "b" } };
        Assert.Equal("{\"date\":\"12\",\"month\":\"May\",\"messages\":[\"a\",\"b\"]}", JsonRecords.ToJson(data));
    }

    [Fact]
    public void Base_fields_come_first_and_every_supported_kind_is_written()
    {
        // The null name comes out as an empty string and the enum as its number, 1 for Happy.
        var json = JsonRecords.ToJson(new Everything { name = null });
        Assert.Equal("{\"id\":1,\"name\":\"\",\"on\":false,\"scale\":1.5,\"precise\":0.1,\"big\":9007199254740993,\"mood\":1," +
                     "\"counts\":[1,2],\"texts\":{\"date\":\"\",\"month\":\"\",\"messages\":[]},\"pair\":{\"x\":3,\"y\":0}}", json);
    }

    [Theory]
    [InlineData("quote \" backslash \\ slash /", "\"quote \\\" backslash \\\\ slash /\"")]
    [InlineData("line\nfeed\r\ttab", "\"line\\nfeed\\r\\ttab\"")]
    [InlineData("bell\u0007", "\"bell\\u0007\"")]
    [InlineData("héllo 😀", "\"héllo 😀\"")]
    public void Strings_are_escaped_so_they_read_back_unchanged(string text, string written)
    {
        // Quotes, backslashes and control characters are escaped, whereas the slash, é and the
        // emoji stay as they are. Both readers must recover the same text.
        var json = JsonRecords.ToJson(new TextData { date = text });
        Assert.Contains($"\"date\":{written}", json);
        Assert.Equal(text, JsonRecords.FromJson<TextData>(json).date);
        Assert.Equal(text, JsonNode.Parse(json)["date"].Text);
    }

    [Fact]
    public void Reading_round_trips_and_missing_members_keep_defaults()
    {
        var original = new Everything { id = 5, name = "x", on = true, scale = 0.25f, mood = Mood.Calm, counts = new() { 7 },
            texts = new TextData { month = "June", messages = new[] { "hi" } }, pair = new Pair { x = 1, y = 2 } };
        var back = JsonRecords.FromJson<Everything>(JsonRecords.ToJson(original));
        // Everything has no value equality, so the two objects are compared through their JSON.
        Assert.Equal(JsonRecords.ToJson(original), JsonRecords.ToJson(back));

        // A null for name leaves the default "n", the unknown member extra is passed over, and the
        // number 7 becomes the text "7". The nested object starts from its own defaults, so
        // messages is empty rather than null.
        var partial = JsonRecords.FromJson<Everything>("{\"name\":null,\"scale\":2,\"extra\":[1,{}],\"texts\":{\"date\":7}}");
        Assert.Equal("n", partial.name);
        Assert.Equal(2f, partial.scale);
        Assert.Equal(new[] { 1, 2 }, partial.counts);
        Assert.Equal("7", partial.texts!.date);
        Assert.Empty(partial.texts.messages);
        Assert.Equal("not written", partial.runtime);
    }

    /// <summary>
    /// A number is accepted where a text is expected, which is why the last row fails at
    /// messages[1] and not at [0]. The truncated object has 12 characters, so its error is at
    /// column 13.
    /// </summary>
    [Theory]
    [InlineData(typeof(TextData), "{\"messages\":\"a\"}", "JSON member messages is a string; an array was expected")]
    [InlineData(typeof(TextData), "{\"date\":[1]}", "JSON member date is an array; a text was expected")]
    [InlineData(typeof(TextData), "[]", "must be an object")]
    [InlineData(typeof(TextData), "{\"date\":\"1\",", "line 1, column 13")]
    [InlineData(typeof(Everything), "{\"id\":1.5}", "member id is 1.5, which does not fit a Int32")]
    [InlineData(typeof(Everything), "{\"id\":99999999999}", "does not fit a Int32")]
    [InlineData(typeof(Everything), "{\"on\":1}", "JSON member on is a number; true or false was expected")]
    [InlineData(typeof(Everything), "{\"scale\":\"big\"}", "JSON member scale is a string; a number was expected")]
    [InlineData(typeof(Everything), "{\"texts\":{\"messages\":[1,{}]}}", "JSON member texts.messages[1] is an object; a text was expected")]
    public void Wrong_json_for_a_record_is_an_error_naming_the_member(Type type, string json, string expected)
    {
        var e = Assert.Throws<JsonReadException>(() => JsonRecords.FromJson(json, type));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_number_json_cannot_hold_is_refused_when_writing()
    {
        // JSON has no notation for NaN; the error names the type and field so the bad value can be
        // found.
        var e = Assert.Throws<InvalidOperationException>(() => JsonRecords.ToJson(new Everything { scale = float.NaN }));
        Assert.Contains("Everything.scale", e.Message);
    }
}
