namespace Wishreel.Engine;

/// <summary>
/// A template (or scene) that cannot be loaded: which file, which object in it, and the rule it
/// breaks. Nothing of a failing template is instantiated.
/// </summary>
public sealed class TemplateException : Exception
{
    /// <summary>Used as the object path when the fault is not inside one object (syntax, the format line).</summary>
    public const string NoObject = "(document)";

    public string File { get; }
    public string ObjectPath { get; }
    public string Rule { get; }
    /// <summary>The 1-based line of the fault in the file, or 0 when unknown.</summary>
    public int Line { get; }

    public TemplateException(string file, string objectPath, string rule, int line = 0, Exception? inner = null)
        : base($"{file}: {objectPath}: {rule}{(line > 0 ? $" (line {line})" : "")}", inner)
    {
        File = file;
        ObjectPath = objectPath;
        Rule = rule;
        Line = line;
    }
}
