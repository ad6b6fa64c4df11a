using Wishreel.Host.Stdio;

namespace Wishreel.Host.Tests.Stdio;

public class StdioLineReaderTests
{
    /// <summary>Hands out its text a few characters per read, as a pipe does, so lines cross every block boundary.</summary>
    sealed class Trickle(string text, int perRead) : TextReader
    {
        int at;
        public override int Read(char[] buffer, int index, int count)
        {
            int n = Math.Min(Math.Min(count, perRead), text.Length - at);
            text.CopyTo(at, buffer, index, n);
            at += n;
            return n;
        }
    }

    static List<ScriptLine> All(TextReader input, int limit)
    {
        var reader = new StdioLineReader(input, limit);
        var lines = new List<ScriptLine>();
        while (reader.Next() is { } line) lines.Add(line);
        return lines;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4096)]
    public void Lines_end_as_ReadLine_ends_them_and_too_long_ones_are_dropped_whole(int perRead)
    {
        var text = "one\ntwo\r\nthree\rfour\n\n" + new string('x', 11) + "\n" + "0123456789" + "\nlast";
        var lines = All(new Trickle(text, perRead), limit: 10);
        Assert.Equal(new ScriptLine?[]
        {
            new("one", false), new("two", false), new("three", false), new("four", false), new("", false),
            new(null, true), new("0123456789", false), new("last", false),
        }, lines.Select(l => (ScriptLine?)l));
        // ReadLine agrees on every line that fits.
        var expected = new List<string>();
        using (var r = new StringReader(text)) for (string? l; (l = r.ReadLine()) != null;) expected.Add(l);
        Assert.Equal(expected.Where(l => l.Length <= 10), lines.Where(l => !l.TooLong).Select(l => l.Text));
    }

    [Theory]
    [InlineData("aaaaaaaaaa", false)]   // 10 bytes: just fits
    [InlineData("aaaaaaaaaaa", true)]   // 11 bytes
    [InlineData("aaaaaaaaé", false)]    // 9 characters, 10 bytes
    [InlineData("aaaaaaaaaé", true)]    // 10 characters but 11 bytes: the bound is in UTF-8
    [InlineData("aa😀aaaa", false)]     // a pair of surrogates is one character of 4 bytes: 10 in all
    [InlineData("aaa😀aaaa", true)]
    public void The_bound_counts_the_bytes_of_the_line_as_UTF8(string line, bool tooLong)
    {
        var lines = All(new StringReader(line + "\nnext"), limit: 10);
        Assert.Equal(tooLong, lines[0].TooLong);
        Assert.Equal(tooLong ? null : line, lines[0].Text);
        Assert.Equal("next", lines[1].Text);
    }

    [Fact]
    public void An_empty_input_has_no_lines_and_a_final_line_ending_adds_none()
    {
        Assert.Empty(All(new StringReader(""), 10));
        Assert.Single(All(new StringReader("a\n"), 10));
        Assert.Single(All(new StringReader("a\r\n"), 10));
    }
}
