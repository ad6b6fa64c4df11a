using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Wishreel.Engine;

/// <summary>Reads template text into YAML nodes, turning every parse failure into a <see cref="TemplateException"/> with a line.</summary>
internal static partial class YamlText
{
    public static YamlNode ReadSingleDocument(string text, string file)
    {
        if (text.Length > TemplateFormat.MaxFileBytes)
            throw new TemplateException(file, TemplateException.NoObject, $"the file is larger than {TemplateFormat.MaxFileBytes / (1024 * 1024)} MB");

        // A first pass over the events finds the line of a syntax error even where the scanner fails
        // with a bare exception (it does for some unclosed flow lists).
        Mark last = Mark.Empty;
        try
        {
            var parser = new Parser(new StringReader(text));
            while (parser.MoveNext()) if (parser.Current != null) last = parser.Current.End;
        }
        catch (YamlException e)
        {
            throw new TemplateException(file, TemplateException.NoObject,
                $"syntax error at line {e.Start.Line}, column {e.Start.Column}: {CleanMessage(e.Message)}", (int)e.Start.Line, e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            var line = (int)Math.Max(1, last.Line);
            throw new TemplateException(file, TemplateException.NoObject,
                $"syntax error after line {line}: the text cannot be read (an unclosed [ ], {{ }} or quote?)", line, e);
        }

        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e)
        {
            throw new TemplateException(file, TemplateException.NoObject,
                $"syntax error at line {e.Start.Line}, column {e.Start.Column}: {CleanMessage(e.Message)}", (int)e.Start.Line, e);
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
