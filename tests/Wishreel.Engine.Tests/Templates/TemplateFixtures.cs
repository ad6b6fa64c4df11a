/*
 * Supplies the components, data classes and content folders that the template tests read from and
 * write to. A test calls Folder to put its files on disk, hands the returned Source to a loader,
 * and passes Registry so that template text may name the components here. The static constructor
 * adds the Sticker loader before the first static member of TemplateFixtures is used. Field
 * initializers count as test data, since tests check the value of a field that the text leaves
 * out.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Templates;

public enum Ease { Linear, OutBack, InOut }

/// <summary>
/// Each named side is a single bit, so the text "Left, Top" reads as 1 | 4 = 5.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

/// <summary>A keyframe-like plain data class, as animation tracks hold.</summary>
public sealed class Step
{
    public float Time;
    /// <summary>
    /// Starts at 1, not 0, so a step read without a Value shows whether the initializer was kept.
    /// </summary>
    public float Value = 1;
    public Ease Ease;
    /// <summary>
    /// A step can hold steps, even itself, which the writer tests use to build an endless nesting.
    /// </summary>
    public List<Step> Inner = new();
}

public struct Range2
{
    public float Min;
    public float Max;
}

/// <summary>A test-only asset type, loaded through <see cref="TemplateAssets"/>.</summary>
public sealed class Sticker : IAsset
{
    public required string Path { get; init; }
    public required string Text { get; init; }
}

/// <summary>The component of the documented example.</summary>
public sealed class Badge : Component
{
    public string Title = "";
    public Color Tint = Color.White;
    public int Size = 12;
    public BadgeStyle Style;
    public Vector2[] Offsets = Array.Empty<Vector2>();
    public SceneObject? Frame;
    public Pulse? Pulse;
    public List<Step> Steps = new();
}

public enum BadgeStyle { Plain, Script }

public sealed class Pulse : Component
{
    public List<float> Beats = new();
    public bool Loop;
}

/// <summary>One field of every kind a template can set.</summary>
public sealed class EveryKind : Component
{
    public int Int = 7;
    public long Long;
    public float Float;
    public double Double;
    public bool Bool;
    public string? Text = "default";
    public Ease Ease;
    public Sides Sides;
    public Color Color = Color.White;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Rect Area;
    public int[] Ints = Array.Empty<int>();
    public List<string> Words = new();
    public List<Vector2> Points = new();
    public Step? Step;
    public List<Step> Steps = new();
    public Range2 Range;
    public SceneObject? Target;
    public RectTransform? TargetRect;
    public Pulse? FirstPulse;
    public Pulse? SecondPulse;
    public Component? AnyComponent;
    public Sticker? Sticker;
    public Sticker? RelativeSticker;
    public List<Sticker> Stickers = new();
    public List<SceneObject> Targets = new();
    /// <summary>
    /// The attribute keeps this field out of written templates, as readonly does for Fixed.
    /// </summary>
    [NonSerialized] public int RunTimeOnly;
    public readonly int Fixed = 3;
    public EngineEvent Clicked = new();
}

/// <summary>Temp content folders and a registry of the test components.</summary>
public static class TemplateFixtures
{
    static TemplateFixtures()
    {
        // Passing ".txt" to Resolve lets "stickers/heart" find heart.txt. A null result means no
        // file was found, while text that starts with "broken" throws instead, so the two failures
        // stay distinct.
        TemplateAssets.Register<Sticker>(r =>
        {
            var file = r.Resolve(".txt");
            if (file == null) return null;
            var text = r.ReadText(file);
            if (text.StartsWith("broken")) throw new InvalidDataException("the sticker file is corrupt");
            return new Sticker { Path = file, Text = text.Trim() };
        });
    }

    public static ComponentRegistry Registry()
    {
        var r = new ComponentRegistry();
        r.Register<Badge>();
        r.Register<Pulse>();
        r.Register<EveryKind>();
        return r;
    }

    /// <summary>A fresh folder with the given files (relative path → text); deleted with the returned handle.</summary>
    public static TempContent Folder(params (string path, string text)[] files) => new(files);

    public sealed class TempContent : IDisposable
    {
        public string Root { get; }
        public FolderContentSource Source { get; }

        public TempContent((string path, string text)[] files)
        {
            _ = Registry(); // makes sure the asset loader is registered
            // A new GUID for each folder keeps tests that run side by side from touching each
            // other's files.
            Root = Path.Combine(Path.GetTempPath(), "wishreel-templates-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Root);
            foreach (var (p, text) in files)
            {
                var full = Path.Combine(Root, p);
                // WriteAllText does not create folders, so "themes/every.yaml" needs its themes
                // folder made first.
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            Source = new FolderContentSource(Root);
        }

        public void Dispose()
        {
            // A file that is still open leaves the folder behind instead of failing a test that
            // has otherwise passed.
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}
