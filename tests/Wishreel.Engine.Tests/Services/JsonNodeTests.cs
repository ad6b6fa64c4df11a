/*
 * Checks the JSON tree reader from parsing to writing back. Numbers keep the text they were
 * written with, members keep their order, and a wrong read names the path to the member. Malformed
 * text is reported by line and column, and too deep nesting is refused with the same exception
 * type.
 */
namespace Wishreel.Engine.Tests.Services;

public class JsonNodeTests
{
    /// <summary>
    /// A raw string, so the backslash escapes reach the parser undecoded. The members hold awkward
    /// cases: id is a string in one element and a number in the other, and big exceeds a signed
    /// 64-bit integer.
    /// </summary>
    const string Feed = """
        {"data":[
          {"application_id":99,"id":"7","category_name":"Birthday","price":1.50,"big":12345678901234567890,"exp":1e5,"neg":-0},
          {"application_id":99,"id":8,"category_name":"Love \"you\" \u00e9\ud83d\ude00","gone":null,"ok":true}
        ],"count":2}
        """;

    [Theory]
    [InlineData(0, "application_id", "99")]
    [InlineData(0, "id", "7")]
    [InlineData(0, "price", "1.50")]
    [InlineData(0, "big", "12345678901234567890")]
    [InlineData(0, "exp", "1e5")]
    [InlineData(0, "neg", "-0")]
    [InlineData(1, "id", "8")]
    [InlineData(1, "category_name", "Love \"you\" é😀")]
    [InlineData(1, "ok", "true")]
    public void Values_read_as_text_give_strings_unchanged_and_numbers_as_written(int element, string member, string expected)
    {
        // Text hands back the number's own characters: a detour through a numeric type would turn
        // 1.50 into 1.5 and could lose digits of big.
        Assert.Equal(expected, JsonNode.Parse(Feed)["data"][element][member].Text);
    }

    [Fact]
    public void Objects_and_arrays_are_indexed_counted_and_keep_member_order()
    {
        var root = JsonNode.Parse(Feed);
        Assert.Equal(new[] { "data", "count" }, root.Keys);
        Assert.Equal(2, root["data"].Count);
        Assert.Equal(new[] { "application_id", "id", "category_name", "gone", "ok" }, root["data"][1].Keys);
        Assert.Equal(2, root["count"].AsInt);
        Assert.Equal(1.5f, root["data"][0]["price"].AsFloat);
        Assert.True(root["data"][1]["ok"].AsBool);
        // A member that is present with null differs from an absent one: Has is true and the node
        // says IsNull, whereas Get returns a C# null for "absent".
        Assert.True(root["data"][1].Has("gone") && root["data"][1]["gone"].IsNull);
        Assert.Null(root.Get("absent"));
    }

    /// <summary>
    /// Each read is kept as a delegate so that it runs inside Assert.Throws. The path in the
    /// message is built from the steps taken, such as data[1].gone, and the root is called the
    /// top-level value.
    /// </summary>
    public static TheoryData<Func<JsonNode, object>, string> ReadingErrors => new()
    {
        { r => r["data"][0]["theme_id"], "JSON member 'theme_id' is missing from member data[0]" },
        { r => r["data"][1]["gone"].Text, "JSON member data[1].gone is null; a text was expected" },
        { r => r["data"][5], "JSON array member data has 2 elements; there is no element 5" },
        { r => r["data"]["id"], "JSON member data is not an object, so it has no member 'id'" },
        { r => r[0], "JSON top-level value is not an array, so it has no element 0" },
        { r => r["data"].Text, "JSON member data is an array; a text was expected" },
        { r => r["data"][1]["category_name"].AsInt, "is \"Love \"you\" é😀\", which is not a whole number" },
        { r => r["data"][0]["price"].AsInt, "is \"1.50\", which is not a whole number" },
    };

    [Theory, MemberData(nameof(ReadingErrors))]
    public void Reading_what_is_not_there_is_an_error_naming_the_member(Func<JsonNode, object> read, string expected)
    {
        var root = JsonNode.Parse(Feed);
        // Parsing happens before this, so only the read itself can satisfy the assertion.
        var e = Assert.Throws<JsonReadException>(() => read(root));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Lines and columns count from 1 and point at the offending character: in {"a":1,} the closing
    /// brace is the eighth. Input that ends early is reported one past its end, so [1,2 gives
    /// column 5, but an unclosed string is reported at its opening quote.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1, "empty")]
    [InlineData("{\"a\":1,}", 1, 8, "a member name in double quotes was expected")]
    [InlineData("[1,2", 1, 5, "',' or ']' was expected")]
    [InlineData("{\"a\" 1}", 1, 6, "':' was expected after member name \"a\"")]
    [InlineData("{\n  \"a\": tru\n}", 2, 8, "a value was expected")]
    [InlineData("[01]", 1, 3, "may not start with 0")]
    [InlineData("[1.]", 1, 4, "after the decimal point")]
    [InlineData("\"abc", 1, 1, "not closed")]
    [InlineData("\"a\\x\"", 1, 3, "'\\x' is not a JSON escape")]
    [InlineData("\"tab\there\"", 1, 5, "control character")]
    [InlineData("{} {}", 1, 4, "after the end of the JSON value")]
    [InlineData("<html>", 1, 1, "unexpected '<'")]
    [InlineData("{'a':1}", 1, 2, "double quotes")]
    [InlineData("[\"\\u12G4\"]", 1, 7, "four hexadecimal digits")]
    public void Malformed_json_is_an_error_naming_the_position(string text, int line, int column, string problem)
    {
        var e = Assert.Throws<JsonReadException>(() => JsonNode.Parse(text));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(problem, e.Message);
        Assert.Contains($"line {line}, column {column}", e.Message);
    }

    [Fact]
    public void Deep_nesting_is_refused_instead_of_overflowing_the_stack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test run, so the
        // parser must stop at a depth limit. That limit has to admit the 100 levels tried below.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        var e = Assert.Throws<JsonReadException>(() => JsonNode.Parse(deep));
        Assert.Contains("deeper than", e.Message);
        Assert.Equal(1, JsonNode.Parse(new string('[', 100) + "1" + new string(']', 100)).Count);
    }

    [Fact]
    public void A_tree_writes_back_compactly_with_numbers_as_read()
    {
        // Whitespace between tokens disappears, while 1.50 keeps its zero and the line feed is
        // written as an escape again.
        const string text = " { \"a\" : [ 1.50 , \"x\\ny\" , null , false ] , \"b\" : { } } ";
        Assert.Equal("{\"a\":[1.50,\"x\\ny\",null,false],\"b\":{}}", JsonNode.Parse(text).ToString());
        // Only the mark at the start of the text is skipped; the one inside the string is content
        // and stays.
        Assert.Equal("\uFEFF is skipped", JsonNode.Parse("\uFEFF\"\uFEFF is skipped\"").Text);
    }
}
