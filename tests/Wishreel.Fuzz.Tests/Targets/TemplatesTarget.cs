using System.Text;
using Wishreel.Engine;

namespace Wishreel.Fuzz;

/// <summary>
/// Templates: the app's built-in templates, mutated, read through the template loader (with the
/// built-in assets beside them), built, and run for a few frames. A bad file is a
/// <see cref="TemplateException"/>; a file that was accepted builds and runs without a fault.
/// </summary>
public sealed class TemplatesTarget : FuzzTarget
{
    const string FileName = "Fuzzed.yaml";
    readonly FolderContentSource builtin;

    public TemplatesTarget()
    {
        FuzzContent.Prepare();
        builtin = new FolderContentSource(FuzzContent.Builtin);
        Seeds = builtin.List().Where(f => f.EndsWith(".yaml", StringComparison.Ordinal)).Select(builtin.ReadBytes).ToArray();
    }

    public override string Name => "templates";
    public override bool Textual => true;
    public override IReadOnlyList<byte[]> Seeds { get; }
    public override IReadOnlyList<byte[]> Tokens { get; } = Mutator.Tokens(
        "~", "null", ": ~", "[]", "{}", "[~]", "- ~\n", "&a ", "*a", "!!str ", "'", "\"", "\n- path: X\n", "/", "//", "#",
        "\"#GG0000\"", "1e39", "-1", "NaN", "Infinity", "9999999999", "0x10", "Animator", "States:", "Transitions:", "Keys:",
        "Events:", "Property: Alpha", "Clip: ~", "From: '*'", "\t", "\u00e9", "\ud83c\udf82");

    public override string? Run(byte[] input)
    {
        var loader = new TemplateLoader(new OneFileOver(builtin, FileName, input));
        using var world = new World();
        Wishreel.Backends.Null.NullBackend.Attach(world);
        var lines = new List<string>();
        world.Log.LineWritten += l => { lock (lines) lines.Add(l.Text); };
        IReadOnlyList<SceneObject>? roots;
        try { roots = loader.LoadRoots(FileName); }
        catch (TemplateException e) { return e.Message; }
        foreach (var r in roots!) SceneObject.Instantiate(r);
        for (int i = 0; i < 3; i++) world.Step(1f / 30);
        lock (lines) if (FaultIn(lines) is { } fault) throw new FuzzCrash("accepted, then: " + fault);
        return null;
    }

    /// <summary>The built-in content with one file of the case's own in front.</summary>
    sealed class OneFileOver(IContentSource under, string name, byte[] bytes) : IContentSource
    {
        public string Name => "fuzz";
        public bool Exists(string path) => path == name || under.Exists(path);
        public byte[] ReadBytes(string path) => path == name ? bytes : under.ReadBytes(path);
        public IEnumerable<string> List(string folder = "") => under.List(folder).Append(name);
        public Stream OpenRead(string path) => path == name ? new MemoryStream(bytes, writable: false) : under.OpenRead(path);
        public string ReadText(string path) => path == name ? Encoding.UTF8.GetString(bytes) : under.ReadText(path);
    }
}
