using System.Numerics;

namespace Wishreel.Engine;

/// <summary>A rectangle of a texture (in pixels, y up) with a pivot (normalised), drawn by images and particles.</summary>
public sealed class Sprite : IAsset
{
    public string Name = "";
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }

    /// <summary>
    /// Drawn cover-cropped: an image of another shape shows the part of it that fills the image
    /// (<see cref="CoverCrop"/>) instead of stretching it. A person's photo is never shown squashed.
    /// </summary>
    public bool Covers { get; init; }

    public Sprite(Texture texture, Rect rect, Vector2 pivot, string name = "")
    {
        Texture = texture; Rect = rect; Pivot = pivot; Name = name;
    }

    /// <summary>A sprite over the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture, string name = "") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name == "" ? texture.Name : name);

    /// <summary>A photo: a sprite over the whole texture that is drawn cover-cropped (<see cref="Covers"/>).</summary>
    public static Sprite Photo(Texture texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Name) { Covers = true };

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot, texture.Name);

    /// <summary>The sprite's rectangle in texture coordinates (0..1, y up).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public float AspectRatio => Rect.Height <= 0 ? 1 : Rect.Width / Rect.Height;

    public override string ToString() => $"Sprite '{Name}'";
}
