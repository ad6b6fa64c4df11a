/*
 * Checks that a bad template is refused with an error that names the file, the object, the broken
 * rule and the line. Most cases are rows of text handed straight to TemplateReader, with no files
 * involved. Failures that need content, such as a missing or corrupt asset, go through a
 * TemplateLoader over a temp folder. The last test separates reading from building: a document
 * with two roots can be read, but Build refuses it.
 */
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Templates;

public class TemplateErrorTests
{
    const string Head = "format: 1\nobjects:\n- path: Root\n";

    /// <summary>
    /// Faults within a record name its object; faults of the YAML text, the format line or a record
    /// without a path give NoObject. Some rows turn on small details: 3000000000 is above the
    /// largest int, 2147483647; an unquoted #FF0000 after a space is a YAML comment, which leaves
    /// the field empty; and index 1 asks for the second Pulse, as indexes start at 0, hence "not 2"
    /// in the message. The 5000 brackets go far beyond the limit of 200 levels.
    /// </summary>
    public static TheoryData<string, string, string, string, int> BadTemplates => new()
    {
        // case, text, expected object path, expected rule fragment, expected line
        { "unknown type", Head + "  components:\n  - Spaceship\n", "Root", "unknown component type 'Spaceship'", 5 },
        { ".NET type name", Head + "  components:\n  - System.IO.File\n", "Root", "unknown component type 'System.IO.File'", 5 },
        { "unknown field", Head + "  components:\n  - Pulse: {Speed: 3}\n", "Root", "Pulse has no field 'Speed'", 5 },
        { "run-time field", Head + "  components:\n  - EveryKind: {RunTimeOnly: 3}\n", "Root", "run-time state", 5 },
        { "wrong field type", Head + "  components:\n  - EveryKind: {Float: fast}\n", "Root", "EveryKind.Float: expected a number (float), found 'fast'", 5 },
        { "text for a list", Head + "  components:\n  - Pulse: {Beats: 3}\n", "Root", "Pulse.Beats: expected a list of a number (float)", 5 },
        { "bad list item", Head + "  components:\n  - Pulse:\n      Beats: [1, x]\n", "Root", "Pulse.Beats[1]: expected a number", 6 },
        { "int overflow", Head + "  components:\n  - EveryKind: {Int: 3000000000}\n", "Root", "EveryKind.Int: expected a whole number (int)", 5 },
        { "short vector", Head + "  components:\n  - EveryKind: {V3: [1, 2]}\n", "Root", "expected a vector [x, y, z]", 5 },
        { "bad colour", Head + "  components:\n  - EveryKind: {Color: \"#12345G\"}\n", "Root", "'#12345G' is not a colour", 5 },
        { "unquoted colour", Head + "  components:\n  - EveryKind:\n      Color: #FF0000\n", "Root", "write colours in quotes", 6 },
        { "unknown enum", Head + "  components:\n  - EveryKind: {Ease: Bouncy}\n", "Root", "'Bouncy' is not a Ease (expected one of Linear, OutBack, InOut)", 5 },
        { "numeric enum", Head + "  components:\n  - EveryKind: {Ease: 1}\n", "Root", "'1' is not a Ease", 5 },
        { "dangling object", Head + "  components:\n  - EveryKind: {Target: Root/Nowhere}\n", "Root", "dangling reference: this template has no object 'Root/Nowhere'", 5 },
        { "dangling component", Head + "  components:\n  - EveryKind: {FirstPulse: Root}\n", "Root", "dangling reference: 'Root' has no Pulse component", 5 },
        { "component index", Head + "  components:\n  - Pulse\n  - EveryKind: {SecondPulse: {object: Root, index: 1}}\n", "Root", "'Root' has 1 Pulse component(s), not 2", 6 },
        { "wrong component", Head + "  components:\n  - Badge\n  - EveryKind: {FirstPulse: {object: Root, component: Badge}}\n", "Root", "a Badge cannot be stored in a field of type Pulse", 6 },
        { "asset without content", Head + "  components:\n  - EveryKind: {Sticker: a.txt}\n", "Root", "asset 'a.txt' cannot be loaded", 5 },
        { "duplicate path", Head + "- path: Root/A\n- path: Root/A\n", "Root/A", "duplicate object path 'Root/A'", 5 },
        { "missing parent", Head + "- path: Root/A/B\n", "Root/A/B", "the parent 'Root/A' has no record", 4 },
        { "no path", Head + "- name: X\n", TemplateException.NoObject, "every object record has a 'path:'", 4 },
        { "unknown record key", Head + "  colour: red\n", "Root", "unknown key 'colour' in an object record", 4 },
        { "two type keys", Head + "  components:\n  - {Pulse: {}, Badge: {}}\n", "Root", "a component entry has one type name key", 5 },
        { "syntax error", Head + "  components:\n  - Pulse: {Beats: [1, 2}\n", TemplateException.NoObject, "syntax error", 5 },
        { "bad indentation", Head + "  components:\n    - Pulse\n   active: false\n", TemplateException.NoObject, "syntax error at line 6", 6 },
        { "unclosed list", Head + "  components:\n  - Pulse: {Beats: [1, 2\n", TemplateException.NoObject, "syntax error", 6 },
        { "no format", "objects:\n- path: Root\n", TemplateException.NoObject, "does not say its format", 1 },
        { "future format", "format: 2\nobjects:\n- path: Root\n", TemplateException.NoObject, "format version 2 is not supported (this build reads format 1)", 1 },
        { "alias", Head + "  components:\n  - Pulse: {Beats: &b [1]}\n  - Pulse: {Beats: *b}\n", TemplateException.NoObject, "anchors and aliases", 5 },
        { "tag", Head + "  components:\n  - Pulse: {Beats: !!python/object [1]}\n", TemplateException.NoObject, "tags", 5 },
        { "deep nesting", Head + "  components:\n  - Pulse: {Beats: " + new string('[', 5000) + "}\n", TemplateException.NoObject, "nested more than 200 levels deep", 5 },
        { "two documents", Head + "---\nformat: 1\n", TemplateException.NoObject, "one document", 5 },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_names_the_file_object_and_rule(string name, string text, string objectPath, string rule, int line)
    {
        // The file name is just a label for the message; the text comes from the row and nothing
        // is read from disk.
        var e = Assert.Throws<TemplateException>(() => TemplateReader.Read(text, "bad.yaml", TemplateFixtures.Registry()));
        // Looks for a fragment, so a rule may say more than the row quotes. The case name and the
        // full rule are shown on failure, as the fragment alone would not tell what was reported.
        Assert.True(e.Rule.Contains(rule), $"{name}: rule was '{e.Rule}'");
        Assert.Equal("bad.yaml", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(line, e.Line);
        // The message starts with file and object in a fixed form, so an unknown type under Root
        // begins "bad.yaml: Root: ".
        Assert.StartsWith($"bad.yaml: {objectPath}: ", e.Message);
    }

    [Fact]
    public void Asset_failures_name_the_asset_and_nothing_is_made()
    {
        // Three templates that differ only in the asset they name: one that is absent, one whose
        // file exists but cannot be decoded, and one whose path climbs out of the content.
        using var content = TemplateFixtures.Folder(
            ("missing.yaml", Head + "  components:\n  - EveryKind: {Sticker: stickers/gone}\n"),
            ("broken.yaml", Head + "  components:\n  - EveryKind: {Sticker: stickers/broken}\n"),
            ("escape.yaml", Head + "  components:\n  - EveryKind: {Sticker: ../../etc/passwd}\n"),
            ("stickers/broken.txt", "broken bytes"));
        var loader = new TemplateLoader(content.Source, TemplateFixtures.Registry());
        // Made before the failing loads so that the last assertion means something: had a load put
        // objects into the world before it failed, they would be listed there.
        using var world = new World();

        var missing = Assert.Throws<TemplateException>(() => loader.LoadTemplate("missing"));
        Assert.Contains("asset 'stickers/gone' (Sticker) was not found", missing.Rule);
        var broken = Assert.Throws<TemplateException>(() => loader.LoadTemplate("broken"));
        // The message of the asset's own loader is carried into the rule, after the name and type
        // of the asset.
        Assert.Contains("asset 'stickers/broken' (Sticker) could not be loaded: the sticker file is corrupt", broken.Rule);
        Assert.EndsWith("broken.yaml", broken.File);
        var escape = Assert.Throws<TemplateException>(() => loader.LoadTemplate("escape"));
        // Refused for the shape of the path, with a different rule from "was not found", so the
        // answer does not depend on whether such a file exists.
        Assert.Contains("is not a relative path inside the content", escape.Rule);
        Assert.Empty(world.AllObjects());
    }

    [Fact]
    public void A_template_has_one_root()
    {
        var doc = TemplateReader.Read("format: 1\nobjects:\n- path: A\n- path: B\n", "two.yaml", TemplateFixtures.Registry());
        // BuildRoots accepts any number of roots, here A and B, which shows that the reader did
        // not object. The demand for a single root belongs to Build, whose error lists the roots
        // it found.
        Assert.Equal(2, doc.BuildRoots().Count);
        var e = Assert.Throws<TemplateException>(() => doc.Build());
        Assert.Contains("exactly one root object; this file has 2 (A, B)", e.Rule);
    }
}
