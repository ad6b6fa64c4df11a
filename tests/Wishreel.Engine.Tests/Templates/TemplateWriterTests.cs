/*
 * Checks that TemplateWriter turns object trees into text which reads back as the same tree, and
 * that it refuses what a template cannot hold. The round-trip tests write a tree, read the text
 * again and pass both trees to AssertSameTree, which pairs objects by position and compares their
 * fields through AssertSameValue. References are compared by their place in each tree, since the
 * two trees share no objects. The other tests look for exact pieces of the text or of the error
 * message.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Templates;

public class TemplateWriterTests
{
    [Fact]
    public void Load_write_load_gives_equal_objects_and_fields()
    {
        using var content = TemplateFixtures.Folder(
            ("themes/every.yaml", TemplateReaderTests.EveryKindText),
            ("themes/local.txt", "local one"),
            ("stickers/heart.txt", "heart"),
            ("stickers/star.txt", "star"));
        var registry = TemplateFixtures.Registry();
        var loader = new TemplateLoader(content.Source, registry);
        var first = loader.LoadTemplate("themes/every")!;

        var text = TemplateWriter.Write(first, registry);
        // Saved beside the first template, so a sticker path that starts with "./" would be looked
        // up from the same folder.
        File.WriteAllText(Path.Combine(content.Root, "themes/again.yaml"), text);
        // The same loader is used again so that both trees share their stickers, which
        // AssertSameValue compares by instance.
        var second = loader.LoadTemplate("themes/again")!;

        AssertSameTree(first, second);
        Assert.Equal(text, TemplateWriter.Write(second, registry)); // writing is stable
    }

    [Fact]
    public void A_tree_made_in_code_is_written_with_defaults_left_out()
    {
        var registry = TemplateFixtures.Registry();
        var root = new SceneObject("Stars");
        root.Transform.SizeDelta = new Vector2(720, 1280);
        // Both children are called "Star", and the order of the SetParent calls decides which one
        // is written as "Star~2". It also makes a the first child, which the checks on Children[0]
        // rely on.
        var a = new SceneObject("Star"); a.SetParent(root);
        var b = new SceneObject("Star"); b.SetParent(root);
        // A slash separates the parts of a path, so this name cannot stand in one. It is written
        // as "a_b", with the real name in the name key.
        var slash = new SceneObject("a/b"); slash.SetParent(root);
        b.SetActive(false);
        b.Tag = "Twinkle";
        // p1 keeps its defaults and is written as a bare "Pulse", while p2 shows fields and the
        // enabled flag on a second component of the same type.
        var p1 = b.AddComponent<Pulse>();
        var p2 = b.AddComponent<Pulse>();
        p2.Beats.Add(0.25f);
        p2.Enabled = false;
        var e = a.AddComponent<EveryKind>();
        // Quotes, a colon, a hash and a line break each have a meaning in YAML, so this text comes
        // back whole only if it is quoted and escaped.
        e.Text = "Say \"hi\": #1, then\nsmile";
        e.SecondPulse = p2;
        e.FirstPulse = p1;
        e.Target = b;
        e.Steps.Add(new Step { Time = 2, Inner = { new Step { Ease = Ease.InOut } } });
        e.Words.Add("null");
        e.Words.Add("");

        var text = TemplateWriter.Write(root, registry);
        // The expected text ends its lines with \n, so the writer must do the same on every
        // platform.
        Assert.Contains("- path: Stars/Star~2\n  name: Star\n  active: false\n  tag: Twinkle\n", text);
        Assert.Contains("- path: Stars/a_b\n  name: a/b\n", text);
        Assert.Contains("rect: {SizeDelta: [720, 1280]}", text);
        Assert.Contains("SecondPulse: {object: Stars/Star~2, component: Pulse, index: 1}", text);
        // p1 is the first Pulse on its object, so the path is enough; p2 above needs the component
        // and index.
        Assert.Contains("FirstPulse: Stars/Star~2\n", text);
        Assert.Contains("  - Pulse\n  - Pulse:\n      Beats: [0.25]\n    enabled: false\n", text);
        // These checks search the whole text, so no name or value used above may contain the
        // pieces they look for. "Ints:" would not match "Int:".
        Assert.DoesNotContain("Int:", text); // 7, its default
        Assert.DoesNotContain("Color:", text);
        Assert.DoesNotContain("RunTimeOnly", text);
        Assert.DoesNotContain("Clicked", text);

        var back = TemplateReader.Read(text, "written.yaml", registry).Build();
        AssertSameTree(root, back);
        Assert.Equal("Say \"hi\": #1, then\nsmile", back.Children[0].GetComponent<EveryKind>()!.Text);
        Assert.Equal(new[] { "null", "" }, back.Children[0].GetComponent<EveryKind>()!.Words);
    }

    [Fact]
    public void What_a_template_cannot_hold_is_refused_with_the_object_and_field()
    {
        var registry = TemplateFixtures.Registry();
        var outside = new SceneObject("Elsewhere");
        var root = new SceneObject("Root");
        root.AddComponent<EveryKind>().Target = outside;
        var e = Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(root, registry));
        // The whole message is compared because it must lead the reader to the object, the
        // component and the field.
        Assert.Equal("Root: EveryKind.Target: refers to 'Elsewhere', which is not part of what is being written (references stay inside a template)", e.Message);

        var unregistered = new SceneObject("Root");
        unregistered.AddComponent<Unregistered>();
        e = Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(unregistered, registry));
        Assert.Contains("is not registered", e.Message);

        var loop = new SceneObject("Root");
        var step = new Step();
        // The step contains itself, so writing it out would never end. The depth limit of 64 turns
        // that into an error.
        step.Inner.Add(step);
        loop.AddComponent<EveryKind>().Step = step;
        e = Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(loop, registry));
        Assert.Contains("nested more than 64 deep", e.Message);

        var pathless = new SceneObject("Root");
        // Setting Path by hand is not enough: Sticker is registered without a naming function, and
        // this one did not come from a loader.
        pathless.AddComponent<EveryKind>().Sticker = new Sticker { Path = "x", Text = "made in code" };
        e = Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(pathless, registry));
        Assert.Contains("EveryKind.Sticker: the Sticker has no content path", e.Message);
    }

    public sealed class Unregistered : Component { }

    /// <summary>An asset that is not a file: named by a word, like a font face.</summary>
    public sealed class Mood : IAsset
    {
        public required string Word { get; init; }
    }

    public sealed class Moody : Component
    {
        public Mood? Mood;
    }

    [Fact]
    public void Assets_that_are_not_files_are_written_by_their_types_naming()
    {
        // The first function makes a Mood from the path text without opening a file, and the
        // second gives back the word to write. With the second in place, an asset that was never
        // loaded can still be written.
        TemplateAssets.Register<Mood>(r => new Mood { Word = r.Path }, m => m.Word);
        var registry = new ComponentRegistry();
        registry.Register<Moody>();
        var root = new SceneObject("Root");
        root.AddComponent<Moody>().Mood = new Mood { Word = "cheerful" }; // made in code, never loaded
        var text = TemplateWriter.Write(root, registry);
        Assert.Contains("Mood: cheerful\n", text);
        // The folder holds only the template, so "cheerful" has to load without a file of that
        // name.
        using var content = TemplateFixtures.Folder(("t.yaml", text));
        var back = new TemplateLoader(content.Source, registry).LoadTemplate("t")!;
        Assert.Equal("cheerful", back.GetComponent<Moody>()!.Mood!.Word);
    }

    /// <summary>Same names, flags, transforms, component types and template fields; references compared by path.</summary>
    static void AssertSameTree(SceneObject a, SceneObject b)
    {
        var objectsA = a.SelfAndDescendants().ToList();
        var objectsB = b.SelfAndDescendants().ToList();
        // Sequences of different length are unequal, so this also keeps objectsB[i] in range
        // below.
        Assert.Equal(objectsA.Select(o => (o.Name, o.ActiveSelf, o.Tag)), objectsB.Select(o => (o.Name, o.ActiveSelf, o.Tag)));
        for (int i = 0; i < objectsA.Count; i++)
        {
            var (x, y) = (objectsA[i], objectsB[i]);
            Assert.Equal((x.Transform.AnchorMin, x.Transform.AnchorMax, x.Transform.Pivot, x.Transform.AnchoredPosition, x.Transform.SizeDelta, x.Transform.LocalScale, x.Transform.LocalEulerAngles),
                         (y.Transform.AnchorMin, y.Transform.AnchorMax, y.Transform.Pivot, y.Transform.AnchoredPosition, y.Transform.SizeDelta, y.Transform.LocalScale, y.Transform.LocalEulerAngles));
            // Comparing types and counts first means the loop below reads matching fields from
            // components of the same type.
            Assert.Equal(x.Components.Select(c => (c.GetType(), c.Enabled)), y.Components.Select(c => (c.GetType(), c.Enabled)));
            for (int c = 0; c < x.Components.Count; c++)
                foreach (var f in TemplateFieldsOf(x.Components[c].GetType()))
                    AssertSameValue(f.GetValue(x.Components[c]), f.GetValue(y.Components[c]), $"{x.Path}.{f.Name}", objectsA, objectsB);
        }
    }

    /// <summary>
    /// Picks the public instance fields that a template can set. For EveryKind this drops Fixed,
    /// RunTimeOnly and Clicked. It has to agree with what the writer records, or a round trip would
    /// be compared on fields that the text does not hold.
    /// </summary>
    static IEnumerable<FieldInfo> TemplateFieldsOf(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public)
         .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && f.FieldType != typeof(EngineEvent));

    /// <summary>
    /// Walks two values side by side, and where grows on the way, for example by ".Steps", then
    /// "[1]", then ".Time", to name the place in a failure. Data that contains itself would never
    /// finish, so such trees must not be passed in.
    /// </summary>
    static void AssertSameValue(object? x, object? y, string where, List<SceneObject> treeA, List<SceneObject> treeB)
    {
        switch (x)
        {
            case null: Assert.True(y == null, $"{where}: expected null, got {y}"); return;
            // The same position in the other tree is the expected target. A reference to an object
            // outside treeA gives index -1 and throws.
            case SceneObject so: Assert.Same(treeB[treeA.IndexOf(so)], y); return;
            case RectTransform rt: Assert.Same(treeB[treeA.IndexOf(rt.Owner)].Transform, y); return;
            case Component c:
            {
                // The position among the owner's components tells two of the same type apart, so
                // SecondPulse must match the second Pulse and not just any Pulse.
                var owner = treeB[treeA.IndexOf(c.SceneObject)];
                Assert.Same(owner.Components[c.SceneObject.Components.ToList().IndexOf(c)], y);
                return;
            }
            // Strings and the asset classes here have no public instance fields, so the field walk
            // at the end would accept any two of them. The assets define no Equals, so they must
            // be the same instance.
            case string or IAsset: Assert.Equal(x, y); return;
            // Arrays are also IList, so this covers Ints as well as the lists.
            case IList lx:
            {
                var ly = Assert.IsAssignableFrom<IList>(y);
                Assert.True(lx.Count == ly.Count, $"{where}: {lx.Count} items, then {ly.Count}");
                for (int i = 0; i < lx.Count; i++) AssertSameValue(lx[i], ly[i], $"{where}[{i}]", treeA, treeB);
                return;
            }
        }
        var t = x.GetType();
        // These are compared exactly, without tolerance, so floats must be written with enough
        // digits to read back as the same value.
        if (t.IsPrimitive || t.IsEnum || t == typeof(Color) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Rect))
        {
            Assert.True(x.Equals(y), $"{where}: {x} then {y}");
            return;
        }
        Assert.NotNull(y);
        // Only plain data such as Step and Range2 gets here, and it is compared field by field.
        foreach (var f in TemplateFieldsOf(t)) AssertSameValue(f.GetValue(x), f.GetValue(y), $"{where}.{f.Name}", treeA, treeB);
    }
}
