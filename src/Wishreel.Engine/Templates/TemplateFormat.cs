namespace Wishreel.Engine;

/// <summary>The keywords and version of the template file format (docs/templates.md).</summary>
public static class TemplateFormat
{
    /// <summary>The format version this build reads and writes.</summary>
    public const int Version = 1;
    public const string Extension = ".yaml";

    public const string FormatKey = "format";
    public const string ObjectsKey = "objects";
    public const string PathKey = "path";
    public const string NameKey = "name";
    public const string ActiveKey = "active";
    public const string TagKey = "tag";
    public const string RectKey = "rect";
    public const string ComponentsKey = "components";
    /// <summary>The one key of a component entry that is not its type.</summary>
    public const string EnabledKey = "enabled";

    // A component reference written as a mapping.
    public const string RefObjectKey = "object";
    public const string RefComponentKey = "component";
    public const string RefIndexKey = "index";

    /// <summary>Files larger than this are refused: content can come from outside.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>Deepest nesting of values (lists in data in lists...).</summary>
    public const int MaxValueDepth = 64;
}
