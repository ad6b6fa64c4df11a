/*
 * Times the stages a template passes through on one synthetic theme, so that a slow stage can be
 * told from the others. Run writes the tree from MakeTheme to text once, then measures parsing,
 * reading, building and instantiating in that order, because the later stages need earlier
 * results: the read leaves the document that is built, and the build gives the tree that is
 * instantiated. The figures are reported together at the end.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>
/// Loading a theme-sized template (300 objects with shapes, images and texts): reading and
/// checking the text, building the tree, and instantiating the built tree into a running world.
/// A theme is loaded while the app is running, so this must fit well inside one frame.
/// </summary>
public sealed class TemplateBenchmark : IBenchmark
{
    public string Name => "templates";
    public string Description => "read, build and instantiate a 300-object theme template";

    public void Run(BenchReport report)
    {
        var text = TemplateWriter.Write(MakeTheme(300));
        report.Figure("templates.text_kb", text.Length / 1024.0, "KB");

        // The YAML library's own share of reading, to tell it apart from the checks.
        var yaml = BenchReport.MedianMilliseconds(15, () => new YamlDotNet.RepresentationModel.YamlStream().Load(new StringReader(text)));
        // The timed lambda below assigns doc on each pass, so the builds use the document of the
        // last read; null! only satisfies the compiler until then.
        TemplateDocument doc = null!;
        var read = BenchReport.MedianMilliseconds(15, () => doc = TemplateReader.Read(text, "bench.yaml"));
        var build = BenchReport.MedianMilliseconds(15, () => doc.Build());
        // The timed builds drop their trees, so one more, untimed, gives the tree to instantiate.
        var template = doc.Build();
        using var world = new World();
        // Each pass destroys its own copy so that copies do not pile up in the world; the figure
        // therefore includes the call to Destroy.
        var instantiate = BenchReport.MedianMilliseconds(15, () => SceneObject.Destroy(SceneObject.Instantiate(template)));

        report.Figure("templates.yaml_parse_ms_300_objects", yaml, "ms");
        report.Figure("templates.read_ms_300_objects", read, "ms", "<= 33 ms: two frames, once per theme (files are kept)");
        report.Figure("templates.build_ms_300_objects", build, "ms", "<= 5 ms");
        report.Figure("templates.instantiate_ms_300_objects", instantiate, "ms", "<= 5 ms");
    }

    /// <summary>
    /// The root counts towards count: for 300 the loop makes 299 objects, 15 layers (i = 0, 20, ...
    /// 280) and 284 items.
    /// </summary>
    static SceneObject MakeTheme(int count)
    {
        var root = new SceneObject("Theme");
        root.Transform.Stretch();
        var layer = root;
        for (int i = 0; i < count - 1; i++)
        {
            // Since i = 0 is a layer, no item hangs directly under the root.
            if (i % 20 == 0)
            {
                layer = new SceneObject($"Layer{i / 20}");
                layer.SetParent(root);
                layer.Transform.Stretch();
                continue;
            }
            var o = new SceneObject($"Item{i}");
            o.SetParent(layer);
            // Spreads the items over a 720 × 1280 area centred on zero: i = 250 gives x = 750 %
            // 720 - 360 = -330 and y = 1750 % 1280 - 640 = -170.
            o.Transform.AnchoredPosition = new Vector2(i * 3 % 720 - 360, i * 7 % 1280 - 640);
            o.Transform.SizeDelta = new Vector2(40 + i % 60, 40 + i % 50);
            o.Transform.LocalEulerAngles = new Vector3(0, 0, i * 13 % 360);
            switch (i % 3)
            {
                case 0:
                    var s = o.AddComponent<Shape>();
                    s.Kind = ShapeKind.Heart;
                    s.Color = Color.FromBytes(255, (byte)(i % 255), 145);
                    s.Fill = ShapeFill.LinearGradient;
                    s.GradientColor = Color.FromBytes(255, 200, 220);
                    break;
                case 1:
                    var t = o.AddComponent<Text>();
                    t.Content = $"Happy birthday #{i}";
                    t.FontSize = 24 + i % 20;
                    break;
                default:
                    var img = o.AddComponent<Image>();
                    // 10f makes this a float division: i = 17 gives 0.7, where an integer division
                    // would give 0.
                    img.FillAmount = (i % 10) / 10f;
                    img.PreserveAspect = true;
                    break;
            }
        }
        return root;
    }
}
