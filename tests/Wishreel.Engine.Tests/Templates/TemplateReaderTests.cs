/*
 * Checks that template text turns into the right objects, components and field values. One large
 * sample, EveryKindText, goes through a TemplateLoader over a temp folder so that stickers and
 * relative paths can be resolved, while other tests pass text straight to TemplateReader.Read and
 * call Build on the result. Two tests take their yaml from docs/templates.md, so editing that
 * document can break them. The writer tests reuse EveryKindText, so a change to it has to hold for
 * both classes.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Templates;

public class TemplateReaderTests
{
    /// <summary>
    /// The closing quotes set the margin that is cut from each line, so "format: 1" starts at
    /// column zero. EveryKind refers to Root/Photo and Root/Title before either is listed, so
    /// references can be settled only once the later objects are known. Root gives a value for each
    /// EveryKind field except RunTimeOnly, Fixed and Clicked.
    /// </summary>
    internal const string EveryKindText = """
        format: 1
        objects:
        - path: Root
          tag: Theme
          rect: {AnchorMin: [0, 0.25], AnchorMax: [1, 1], Pivot: [0, 1], AnchoredPosition: [3, -4], SizeDelta: [10, 20], LocalScale: [2, 2, 1], LocalEulerAngles: [0, 0, 45]}
          components:
          - EveryKind:
              Int: -12
              Long: 9000000000
              Float: 1.5
              Double: -2.5e-3
              Bool: true
              Text: "  spaced: text # not a comment  "
              Ease: OutBack
              Sides: Left, Top
              Color: "#FF800040"
              V2: [1, 2]
              V3: [1, 2, 3]
              V4: [1, 2, 3, 4]
              Area: [0.1, 0.2, 0.5, 0.6]
              Ints: [3, 1, 2]
              Words: [happy, birthday, "null"]
              Points: [[0, 1], [2, 3]]
              Step: {Time: 2, Inner: [{Time: 3, Ease: InOut}]}
              Steps:
              - {Time: 0}
              - Time: 0.5
                Value: 1.2
                Ease: OutBack
              Range: {Min: -1, Max: 1}
              Target: Root/Photo
              TargetRect: Root/Photo
              FirstPulse: Root/Title
              SecondPulse: {object: Root/Title, component: Pulse, index: 1}
              AnyComponent: {object: Root/Photo, component: Badge}
              Sticker: stickers/heart
              RelativeSticker: ./local.txt
              Stickers: [stickers/heart, stickers/star.txt]
              Targets: [Root/Title, Root, Root/Photo]
        - path: Root/Photo
          components:
          - Badge
        - path: Root/Title
          active: false
          components:
          - Pulse: {Beats: [1, 2], Loop: true}
          - Pulse:
              Beats: [8]
            enabled: false
        """;

    /// <summary>
    /// local.txt sits beside every.yaml because "./local.txt" is looked up from the template's own
    /// folder, while "stickers/heart" is looked up from the content root.
    /// </summary>
    static TemplateFixtures.TempContent EveryKindContent() => TemplateFixtures.Folder(
        ("themes/every.yaml", EveryKindText),
        ("themes/local.txt", "local one"),
        ("stickers/heart.txt", "heart"),
        ("stickers/star.txt", "star"));

    [Fact]
    public void Every_kind_of_value_is_read_by_its_field_type()
    {
        using var content = EveryKindContent();
        var loader = new TemplateLoader(content.Source, TemplateFixtures.Registry());
        var root = loader.LoadTemplate("themes/every")!;

        Assert.Equal("Root", root.Name);
        Assert.Equal("Theme", root.Tag);
        var t = root.Transform;
        Assert.Equal(new Vector2(0, 0.25f), t.AnchorMin);
        Assert.Equal(new Vector2(1, 1), t.AnchorMax);
        Assert.Equal(new Vector2(0, 1), t.Pivot);
        Assert.Equal(new Vector2(3, -4), t.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), t.SizeDelta);
        Assert.Equal(new Vector3(2, 2, 1), t.LocalScale);
        // The text gives all three angles, but only Z differs from zero.
        Assert.Equal(45f, t.LocalEulerAngles.Z);

        var photo = root.Find("Photo")!;
        var title = root.Find("Title")!;
        Assert.Equal(new[] { "Photo", "Title" }, root.Children.Select(c => c.Name));
        Assert.False(title.ActiveSelf);
        // The pulses come back in the order the text lists them, and the index checks below depend
        // on that.
        var pulses = title.GetComponents<Pulse>();
        Assert.Equal(new[] { 1f, 2f }, pulses[0].Beats);
        Assert.True(pulses[0].Loop && pulses[0].Enabled);
        Assert.False(pulses[1].Enabled);
        Assert.Equal(new Vector2(100, 100), photo.Transform.SizeDelta); // left out: default

        var e = root.GetComponent<EveryKind>()!;
        Assert.Equal(-12, e.Int);
        Assert.Equal(9000000000L, e.Long);
        Assert.Equal(1.5f, e.Float);
        Assert.Equal(-2.5e-3, e.Double);
        Assert.True(e.Bool);
        Assert.Equal("  spaced: text # not a comment  ", e.Text);
        Assert.Equal(Ease.OutBack, e.Ease);
        Assert.Equal(Sides.Left | Sides.Top, e.Sides);
        // The hex digits are read in the order red, green, blue, alpha, so the last pair, 40, is
        // the alpha.
        Assert.Equal(Color.FromBytes(0xFF, 0x80, 0x00, 0x40), e.Color);
        Assert.Equal(new Vector2(1, 2), e.V2);
        Assert.Equal(new Vector3(1, 2, 3), e.V3);
        Assert.Equal(new Vector4(1, 2, 3, 4), e.V4);
        Assert.Equal(new Rect(0.1f, 0.2f, 0.5f, 0.6f), e.Area);
        Assert.Equal(new[] { 3, 1, 2 }, e.Ints);
        // The quotes in the text keep "null" a word; plain null would mean no value in YAML.
        Assert.Equal(new[] { "happy", "birthday", "null" }, e.Words);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(2, 3) }, e.Points);
        Assert.Equal(2f, e.Step!.Time);
        Assert.Equal(1f, e.Step.Value); // left out: the data class's own default
        Assert.Equal(Ease.InOut, e.Step.Inner.Single().Ease);
        // The first step gives only Time, so it keeps Value 1 from its initializer and Linear, the
        // zero value of Ease.
        Assert.Equal(new[] { (0f, 1f, Ease.Linear), (0.5f, 1.2f, Ease.OutBack) }, e.Steps.Select(s => (s.Time, s.Value, s.Ease)));
        Assert.Equal((-1f, 1f), (e.Range.Min, e.Range.Max));
        Assert.Same(photo, e.Target);
        Assert.Same(photo.Transform, e.TargetRect);
        // A bare path picks the first Pulse on Root/Title. The second one needs the longer form
        // with index 1, as the index counts from zero.
        Assert.Same(pulses[0], e.FirstPulse);
        Assert.Same(pulses[1], e.SecondPulse);
        Assert.Same(photo.GetComponent<Badge>(), e.AnyComponent);
        Assert.Equal("heart", e.Sticker!.Text);
        Assert.Equal("local one", e.RelativeSticker!.Text);
        Assert.Same(e.Sticker, e.Stickers[0]); // one asset per path, shared
        Assert.Equal("star", e.Stickers[1].Text);
        Assert.Equal(new[] { title, root, photo }, e.Targets);
        // The default is 7, so the -12 checked above can only have come from the text.
        Assert.Equal(7, new EveryKind().Int);
    }

    [Fact]
    public void Each_build_is_fresh_and_an_instantiated_copy_points_into_itself()
    {
        using var content = EveryKindContent();
        var loader = new TemplateLoader(content.Source, TemplateFixtures.Registry());
        var a = loader.LoadTemplate("themes/every")!;
        var b = loader.LoadTemplate("themes/every")!;
        Assert.NotSame(a, b);
        // Comparing the lists as well as the roots shows that a second load does not hand out
        // mutable data of the first.
        Assert.NotSame(a.GetComponent<EveryKind>()!.Steps, b.GetComponent<EveryKind>()!.Steps);

        using var world = new World();
        var copy = SceneObject.Instantiate(a);
        var e = copy.GetComponent<EveryKind>()!;
        // The copy's references must lead to its own children. Had they been copied as they are,
        // Target would still be the Photo of the template.
        Assert.Same(copy.Find("Photo"), e.Target);
        Assert.Same(copy.Find("Title")!.GetComponents<Pulse>()[1], e.SecondPulse);
        Assert.NotSame(a.Find("Photo"), e.Target);
        Assert.Equal(new[] { copy.Find("Title"), copy, copy.Find("Photo") }, e.Targets);
        Assert.Same(a.GetComponent<EveryKind>()!.Sticker, e.Sticker); // assets are shared, not copied
        Assert.True(copy.IsLive);
        Assert.False(a.IsLive);
    }

    [Fact]
    public void The_documented_example_loads()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "templates.md"));
        // Singleline lets the dot cross line ends, and the lazy group stops at the first closing
        // fence, so this takes the first yaml block. If nothing matches, the group is empty and
        // the next check fails.
        var example = Regex.Match(doc, "```yaml\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        Assert.Contains("format: 1", example);

        // Read works on the text alone here, with no loader or content folder behind it.
        var card = TemplateReader.Read(example, "docs/templates.md", TemplateFixtures.Registry()).Build();
        var badge = card.GetComponent<Badge>()!;
        Assert.Equal("Happy birthday, Anna!", badge.Title);
        Assert.Equal(Color.ParseHex("#FF6F91"), badge.Tint);
        Assert.Equal(BadgeStyle.Script, badge.Style);
        Assert.Same(card.Find("Photo"), badge.Frame);
        Assert.Same(card.Find("Title")!.GetComponent<Pulse>(), badge.Pulse);
        Assert.Equal(Ease.OutBack, badge.Steps[1].Ease);
        Assert.Equal(new Vector2(600, 800), card.Find("Photo")!.Transform.SizeDelta);
        Assert.False(card.Find("Title")!.ActiveSelf);
        Assert.False(card.Find("Title")!.GetComponents<Pulse>()[1].Enabled);
    }

    [Fact]
    public void The_documented_theme_piece_loads_with_the_engine_components_and_round_trips()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "templates.md"));
        var blocks = Regex.Matches(doc, "```yaml\n(.*?)```", RegexOptions.Singleline);
        // The exact count guards the index used below: a yaml block added to the document ahead of
        // the second one would shift it, and this line fails first.
        Assert.Equal(2, blocks.Count);

        // No registry is passed, yet Shape, Text and Animator are found, so this overload already
        // knows the engine's components.
        var card = TemplateReader.Read(blocks[1].Groups[1].Value, "docs/templates.md").Build();
        Assert.Equal(ShapeFill.LinearGradient, card.GetComponent<Shape>()!.Fill);
        Assert.Equal(ShapeKind.Heart, card.Find("Heart")!.GetComponent<Shape>()!.Kind);
        Assert.Equal("Happy birthday,\nAnna!", card.Find("Title")!.GetComponent<Text>()!.Content);
        var state = card.GetComponent<Animator>()!.Controller.States.Single();
        Assert.Equal(new[] { 1f, 1.15f, 1f }, state.Clip!.Tracks[0].Keys.Select(k => k.Value[0]));
        // The full name is needed because the test namespace declares an Ease of its own, which
        // the short name would pick.
        Assert.Equal(Wishreel.Engine.Ease.OutBack, state.Clip.Tracks[0].Keys[1].Ease);

        // Comparing written text covers whatever the writer records without listing the fields
        // here. The 1.15 check after it makes sure that the key value itself survived, since two
        // texts could agree while both lack it.
        var again = TemplateReader.Read(TemplateWriter.Write(card), "written.yaml").Build();
        Assert.Equal(TemplateWriter.Write(card), TemplateWriter.Write(again));
        Assert.Equal(1.15f, again.GetComponent<Animator>()!.Controller.States[0].Clip!.Tracks[0].Keys[1].Value[0]);
    }

    [Fact]
    public void Sibling_names_may_repeat_through_the_name_key()
    {
        // The path identifies an object inside the file, and the name key sets what the object is
        // called. "Star~2" therefore becomes a second "Star", and Glow, whose path runs through
        // "Star~2", must end up under that one and not under the first.
        var root = TemplateReader.Read("""
            format: 1
            objects:
            - path: Stars
            - path: Stars/Star
            - path: Stars/Star~2
              name: Star
            - path: Stars/Star~2/Glow
            """, "stars.yaml", TemplateFixtures.Registry()).Build();
        Assert.Equal(new[] { "Star", "Star" }, root.Children.Select(c => c.Name));
        Assert.NotNull(root.Children[1].Find("Glow"));
    }

    internal static string RepoRoot()
    {
        // Climbs from the test output folder to the first folder that holds Wishreel.slnx. Parent
        // is null at the top of the drive, which ends the loop and leads to the throw, so the
        // document tests need to run from inside the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wishreel.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Wishreel.slnx) is not above the test folder");
    }
}
