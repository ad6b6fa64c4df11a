namespace Wishreel.Host.Stdio;

/// <summary>One line of the script, or word that it was too long (its text is then not kept).</summary>
public readonly record struct ScriptLine(string? Text, bool TooLong);

/// <summary>
/// Reads the script's lines with a bound on each: a line longer than <see cref="MaxLineBytes"/> (as
/// UTF-8) is read to its end and dropped as it goes, so a runaway writer costs the host a buffer and
/// not its memory. Lines end at "\n", "\r" or "\r\n", as <see cref="TextReader.ReadLine"/> ends them.
/// <para>Reads in blocks but returns as soon as a line is whole, so a script written one step at a
/// time (each waiting for the step before to answer) is never kept waiting for more input.</para>
/// </summary>
public sealed class StdioLineReader(TextReader input, int maxLineBytes = StdioLineReader.MaxLineBytes)
{
    /// <summary>The longest step the host takes: far beyond any real step, small enough to hold.</summary>
    public const int MaxLineBytes = 1 << 20;

    readonly char[] block = new char[64 * 1024];
    int start, end;
    bool skipLineFeed, ended;

    /// <summary>The next line; null at the end of the input.</summary>
    public ScriptLine? Next()
    {
        if (ended) return null;
        var line = new System.Text.StringBuilder();
        long bytes = 0;
        bool tooLong = false, any = false;
        while (true)
        {
            if (start == end && !Fill())
            {
                ended = true;
                return any ? new ScriptLine(tooLong ? null : line.ToString(), tooLong) : null;
            }
            if (skipLineFeed)
            {
                skipLineFeed = false;
                if (block[start] == '\n') { start++; continue; }
            }
            any = true;
            int found = block.AsSpan(start, end - start).IndexOfAny('\n', '\r');
            int stop = found < 0 ? -1 : start + found;
            int to = stop < 0 ? end : stop;
            if (!tooLong)
            {
                bytes += System.Text.Encoding.UTF8.GetByteCount(block.AsSpan(start, to - start));
                if (bytes > maxLineBytes) { tooLong = true; line.Clear(); }
                else line.Append(block, start, to - start);
            }
            if (stop < 0) { start = end; continue; }
            skipLineFeed = block[stop] == '\r';
            start = stop + 1;
            return new ScriptLine(tooLong ? null : line.ToString(), tooLong);
        }
    }

    bool Fill()
    {
        start = 0;
        end = input.Read(block, 0, block.Length);
        return end > 0;
    }
}
