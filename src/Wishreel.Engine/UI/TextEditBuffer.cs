using System.Globalization;
using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// The text of an editable field and what editing does to it: a caret and a selection (the anchor is
/// where the selection started, the caret where it ends), moving by letter, word and line end, deleting,
/// inserting, and the clipboard. Positions are indexes into <see cref="Text"/> that always sit between
/// whole letters (text elements), so an accented letter written as two code points, an emoji or a
/// surrogate pair is never split. The length limit counts letters the same way. What comes in is cleaned
/// first: control characters are dropped (a line break is kept only in multi-line fields, and becomes a
/// space in single-line ones), a tab becomes a space, and half a surrogate pair is dropped, so nothing
/// invisible or unprintable ends up in a message.
/// </summary>
public sealed class TextEditBuffer
{
    string text = "";
    int[] starts = { 0 }; // the index of every letter boundary, 0 and text.Length included

    public TextEditBuffer(bool multiline = false, int characterLimit = 0)
    {
        Multiline = multiline;
        CharacterLimit = characterLimit;
    }

    public bool Multiline { get; }
    /// <summary>Most letters the text may hold; 0: no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Text => text;
    public int Caret { get; private set; }
    public int Anchor { get; private set; }
    public bool HasSelection => Caret != Anchor;
    /// <summary>Every letter boundary in order, 0 and the text's length included.</summary>
    public IReadOnlyList<int> Boundaries => starts;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => text[SelectionStart..SelectionEnd];
    /// <summary>How many letters the text holds (what the limit counts).</summary>
    public int LetterCount => starts.Length - 1;
    /// <summary>Whether the last insertion had to drop letters to stay within the limit.</summary>
    public bool LastInsertCut { get; private set; }

    /// <summary>Replaces the whole text (cleaned and cut to the limit), the caret at its end.</summary>
    public void SetText(string value)
    {
        var clean = Clean(value ?? "");
        if (CharacterLimit > 0) clean = FirstLetters(clean, CharacterLimit);
        Replace(clean);
        Caret = Anchor = text.Length;
    }

    void Replace(string value)
    {
        text = value;
        starts = LetterStarts(text);
    }

    static int[] LetterStarts(string s)
    {
        var list = new List<int>(s.Length + 1);
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add(e.ElementIndex);
        list.Add(s.Length);
        return list.ToArray();
    }

    /// <summary>The nearest letter boundary at or before <paramref name="index"/>.</summary>
    public int Snap(int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        int i = Array.BinarySearch(starts, index);
        return i >= 0 ? index : starts[~i - 1];
    }

    int Previous(int index) { int i = Array.BinarySearch(starts, Snap(index)); return i > 0 ? starts[i - 1] : 0; }
    int Next(int index) { int i = Array.BinarySearch(starts, Snap(index)); return i < starts.Length - 1 ? starts[i + 1] : text.Length; }

    /// <summary>Puts the caret at <paramref name="index"/>; with <paramref name="extend"/> the selection grows to it.</summary>
    public void MoveTo(int index, bool extend = false)
    {
        Caret = Snap(index);
        if (!extend) Anchor = Caret;
    }

    public void Select(int from, int to) { Anchor = Snap(from); Caret = Snap(to); }
    public void SelectAll() => Select(0, text.Length);

    /// <summary>Left or right by one letter (or by a word); without <paramref name="extend"/> a selection collapses to its side first.</summary>
    public void MoveHorizontally(int direction, bool byWord, bool extend)
    {
        if (HasSelection && !extend && !byWord) { MoveTo(direction < 0 ? SelectionStart : SelectionEnd); return; }
        int to = byWord ? WordStep(Caret, direction) : direction < 0 ? Previous(Caret) : Next(Caret);
        MoveTo(to, extend);
    }

    // Over the spaces next to the caret, then over the word beyond them.
    int WordStep(int from, int direction)
    {
        int i = from;
        if (direction < 0)
        {
            while (i > 0 && IsSpaceAt(Previous(i))) i = Previous(i);
            while (i > 0 && !IsSpaceAt(Previous(i))) i = Previous(i);
        }
        else
        {
            while (i < text.Length && IsSpaceAt(i)) i = Next(i);
            while (i < text.Length && !IsSpaceAt(i)) i = Next(i);
        }
        return i;
    }

    bool IsSpaceAt(int i) => i < text.Length && char.IsWhiteSpace(text[i]);
    bool IsWordAt(int i) => i < text.Length && (char.IsLetterOrDigit(text, i) || CharUnicodeInfo.GetUnicodeCategory(text, i) is UnicodeCategory.NonSpacingMark or UnicodeCategory.ConnectorPunctuation);

    /// <summary>Selects the word (or the run of spaces, or the mark) that the letter at <paramref name="index"/> belongs to.</summary>
    public void SelectWordAt(int index)
    {
        int at = Snap(index);
        if (at == text.Length && at > 0) at = Previous(at);
        if (text.Length == 0) { MoveTo(0); return; }
        Func<int, bool> same = IsWordAt(at) ? IsWordAt : IsSpaceAt(at) ? IsSpaceAt : i => false;
        int start = at, end = Next(at);
        while (start > 0 && same(Previous(start))) start = Previous(start);
        while (end < text.Length && same(end)) end = Next(end);
        Select(start, end);
    }

    /// <summary>The start of the line the index is on, and its end (before the line break).</summary>
    public (int start, int end) LogicalLine(int index)
    {
        int start = index <= 0 ? 0 : text.LastIndexOf('\n', Math.Min(index, text.Length) - 1) + 1;
        int end = text.IndexOf('\n', Math.Min(index, text.Length));
        return (start, end < 0 ? text.Length : end);
    }

    /// <summary>Types text over the selection, keeping within the limit (letters beyond it are dropped).</summary>
    public bool Insert(string typed)
    {
        LastInsertCut = false;
        var clean = Clean(typed ?? "");
        if (CharacterLimit > 0)
        {
            int selected = LettersIn(SelectionStart, SelectionEnd);
            int room = Math.Max(0, CharacterLimit - (LetterCount - selected));
            var fitting = FirstLetters(clean, room);
            LastInsertCut = fitting.Length < clean.Length;
            clean = fitting;
        }
        if (clean.Length == 0 && !HasSelection) return false;
        int at = SelectionStart;
        Replace(text[..at] + clean + text[SelectionEnd..]);
        // A letter typed onto a combining mark may merge with the letter before it: keep the caret on a boundary.
        Caret = Anchor = Snap(at + clean.Length) is var c && c < at + clean.Length ? Next(c) : at + clean.Length;
        return true;
    }

    /// <summary>Backspace: the selection, or the letter (or word) before the caret.</summary>
    public bool DeleteBackward(bool byWord = false)
    {
        if (!HasSelection)
        {
            if (Caret == 0) return false;
            Anchor = Caret;
            Caret = byWord ? WordStep(Caret, -1) : Previous(Caret);
        }
        return Insert("");
    }

    /// <summary>Delete: the selection, or the letter (or word) after the caret.</summary>
    public bool DeleteForward(bool byWord = false)
    {
        if (!HasSelection)
        {
            if (Caret == text.Length) return false;
            Anchor = Caret;
            Caret = byWord ? WordStep(Caret, 1) : Next(Caret);
        }
        return Insert("");
    }

    public void Copy(IClipboard clipboard) { if (HasSelection) clipboard.SetText(SelectedText); }

    public bool Cut(IClipboard clipboard)
    {
        if (!HasSelection) return false;
        clipboard.SetText(SelectedText);
        return Insert("");
    }

    public bool Paste(IClipboard clipboard) => Insert(clipboard.GetText());

    int LettersIn(int from, int to)
    {
        int a = Array.BinarySearch(starts, from), b = Array.BinarySearch(starts, to);
        return (b < 0 ? ~b : b) - (a < 0 ? ~a : a);
    }

    static string FirstLetters(string s, int count)
    {
        if (count <= 0) return "";
        if (s.Length <= count) return s; // never more letters than code units
        var e = StringInfo.GetTextElementEnumerator(s);
        int n = 0;
        while (e.MoveNext())
            if (n++ == count) return s[..e.ElementIndex];
        return s;
    }

    /// <summary>The text as a field of this kind takes it: no control characters, no half surrogate pairs.</summary>
    public string Clean(string s)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            string? put = null;
            bool keep;
            if (c == '\r') { put = s.Length > i + 1 && s[i + 1] == '\n' ? "" : Multiline ? "\n" : " "; keep = false; }
            else if (c == '\n') { keep = Multiline; if (!keep) put = " "; }
            else if (c == '\t') { keep = false; put = " "; }
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                if (sb != null) { sb.Append(c).Append(s[i + 1]); }
                i++;
                continue;
            }
            else keep = !char.IsSurrogate(c) && !char.IsControl(c) && c != '\uFFFE' && c != '\uFFFF';
            if (keep) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(s, 0, i, s.Length);
            if (put != null) sb.Append(put);
        }
        return sb?.ToString() ?? s;
    }
}
