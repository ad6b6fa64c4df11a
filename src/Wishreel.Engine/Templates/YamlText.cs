using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Wishreel.Engine;

/// <summary>Reads template text into YAML nodes, turning every parse failure into a <see cref="TemplateException"/> with a line.</summary>
internal static partial class YamlText
{
    const int MaxNesting = 200;

    public static YamlNode ReadSingleDocument(string text, string file)
    {
        if (text.Length > TemplateFormat.MaxFileBytes)
            throw new TemplateException(file, TemplateException.NoObject, $"the file is larger than {TemplateFormat.MaxFileBytes / (1024 * 1024)} MB");

        var parser = new CheckingParser(new Parser(new StringReader(text)), file);
        var stream = new YamlStream();
        try { stream.Load(parser); }
        catch (YamlException e)
        {
            throw new TemplateException(file, TemplateException.NoObject,
                $"syntax error at line {e.Start.Line}, column {e.Start.Column}: {CleanMessage(e.Message)}", (int)e.Start.Line, e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The scanner fails with a bare exception for some unclosed flow lists.
            var line = (int)Math.Max(1, parser.Last.Line);
            throw new TemplateException(file, TemplateException.NoObject,
                $"syntax error after line {line}: the text cannot be read (an unclosed [ ], {{ }} or quote?)", line, e);
        }
        if (stream.Documents.Count == 0) throw new TemplateException(file, TemplateException.NoObject, "the file is empty");
        if (stream.Documents.Count > 1)
            throw new TemplateException(file, TemplateException.NoObject, "a template file holds one document (found a second '---')", LineOf(stream.Documents[1].RootNode));
        var root = stream.Documents[0].RootNode;
        RejectAnchorsAndTags(root, file);
        return root;
    }

    /// <summary>
    /// Anchors and aliases would let a small file expand into a huge tree, and tags name types;
    /// a template needs neither.
    /// </summary>
    static void RejectAnchorsAndTags(YamlNode root, string file)
    {
        var seen = new HashSet<YamlNode>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<YamlNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!seen.Add(n) || !n.Anchor.IsEmpty)
                throw new TemplateException(file, TemplateException.NoObject, "anchors and aliases (& and *) are not used in templates", LineOf(n));
            if (!n.Tag.IsEmpty && !n.Tag.IsNonSpecific)
                throw new TemplateException(file, TemplateException.NoObject, $"tags ({n.Tag}) are not used in templates", LineOf(n));
            switch (n)
            {
                case YamlSequenceNode s: foreach (var c in s.Children) stack.Push(c); break;
                case YamlMappingNode m: foreach (var (k, v) in m.Children) { stack.Push(k); stack.Push(v); } break;
            }
        }
    }

    /// <summary>
    /// Passes the parser's events through, remembering where the last one ended (for errors the
    /// scanner reports without a position) and refusing deep nesting: building the node tree
    /// recurses per level, and a hostile file nested deeply enough would exhaust the stack, which
    /// no handler can catch.
    /// </summary>
    sealed class CheckingParser(IParser inner, string file) : IParser
    {
        int depth;
        public Mark Last { get; private set; } = Mark.Empty;
        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            var ev = inner.Current;
            if (ev == null) return true;
            Last = ev.End;
            if (ev is SequenceStart or MappingStart && ++depth > MaxNesting)
                throw new TemplateException(file, TemplateException.NoObject, $"the text is nested more than {MaxNesting} levels deep", (int)ev.Start.Line);
            if (ev is SequenceEnd or MappingEnd) depth--;
            return true;
        }
    }

    public static int LineOf(YamlNode n) => (int)n.Start.Line;

    /// <summary>A plain empty, "~" or "null" scalar: no value.</summary>
    public static bool IsNull(YamlNode n) =>
        n is YamlScalarNode s && s.Style == ScalarStyle.Plain && s.Value is null or "" or "~" or "null" or "Null" or "NULL";

    public static string Kind(YamlNode n) => n switch
    {
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ when IsNull(n) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        _ => "a value",
    };

    static string CleanMessage(string message) => PositionPrefix().Replace(message, "");

    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ")]
    private static partial Regex PositionPrefix();
}
