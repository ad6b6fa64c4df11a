using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// Where a scene object sits: a rectangle anchored inside its parent's rectangle.
/// Canvas space is 720 × 1280 pixels with the origin at the bottom-left and y growing upward;
/// a root object's parent rectangle is the whole canvas.
/// <para>
/// The anchors are fractions of the parent rectangle; <see cref="AnchoredPosition"/> is the pivot's
/// offset from the anchor reference point (the anchor rectangle sampled at the pivot);
/// <see cref="SizeDelta"/> is the size beyond what the anchors stretch to.
/// </para>
/// </summary>
public sealed class RectTransform
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector3 LocalScale = Vector3.One;
    /// <summary>Rotation in degrees. Z turns in the canvas plane; X and Y tilt the object, drawn as a foreshortening.</summary>
    public Vector3 LocalEulerAngles;

    internal RectTransform(SceneObject owner) => Owner = owner;

    public float LocalRotationZ { get => LocalEulerAngles.Z; set => LocalEulerAngles = LocalEulerAngles with { Z = value }; }

    internal void CopyFrom(RectTransform other)
    {
        AnchorMin = other.AnchorMin; AnchorMax = other.AnchorMax; Pivot = other.Pivot;
        AnchoredPosition = other.AnchoredPosition; SizeDelta = other.SizeDelta;
        LocalScale = other.LocalScale; LocalEulerAngles = other.LocalEulerAngles;
    }

    /// <summary>The parent's rectangle in the parent's own space (pivot at the origin); the canvas for a root.</summary>
    Rect ParentRect => Owner.Parent?.Transform.Rect ?? new Rect(0, 0, CanvasWidth, CanvasHeight);

    /// <summary>This object's rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The drawn size: the stretch of the anchors plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            return new Vector2(p.Width * (AnchorMax.X - AnchorMin.X) + SizeDelta.X, p.Height * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y);
        }
    }

    /// <summary>Sets the size along an axis whatever the anchors are.</summary>
    public void SetSize(Vector2 size)
    {
        var p = ParentRect;
        SizeDelta = new Vector2(size.X - p.Width * (AnchorMax.X - AnchorMin.X), size.Y - p.Height * (AnchorMax.Y - AnchorMin.Y));
    }

    /// <summary>The pivot's position in the parent's space (the parent's pivot is the origin).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var p = ParentRect;
            var anchorRef = new Vector2(
                p.X + p.Width * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X),
                p.Y + p.Height * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y));
            return anchorRef + AnchoredPosition;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    /// <summary>From this object's space to its parent's space.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var scaleX = LocalScale.X * MathF.Cos(LocalEulerAngles.Y * MathF.PI / 180f);
            var scaleY = LocalScale.Y * MathF.Cos(LocalEulerAngles.X * MathF.PI / 180f);
            return Matrix3x2.CreateScale(scaleX, scaleY)
                 * Matrix3x2.CreateRotation(LocalEulerAngles.Z * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(LocalPosition);
        }
    }

    /// <summary>From this object's space to canvas space.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Owner.Parent; p != null; p = p.Parent) m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot's position in canvas space.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToCanvas);
        set
        {
            var parentToCanvas = Owner.Parent?.Transform.LocalToCanvas ?? Matrix3x2.Identity;
            if (!Matrix3x2.Invert(parentToCanvas, out var canvasToParent)) return;
            LocalPosition = Vector2.Transform(value, canvasToParent);
        }
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] CanvasCorners
    {
        get
        {
            var r = Rect; var m = LocalToCanvas;
            return new[]
            {
                Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.X, r.YMax), m),
                Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
            };
        }
    }

    /// <summary>The axis-aligned bounds of the corners in canvas space.</summary>
    public Rect CanvasBounds
    {
        get
        {
            var c = CanvasCorners;
            float minX = c.Min(v => v.X), maxX = c.Max(v => v.X), minY = c.Min(v => v.Y), maxY = c.Max(v => v.Y);
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Anchors and pivot together, for code that lays objects out.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>An axis-aligned rectangle: X, Y is the bottom-left corner (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>The smallest rectangle holding every point.</summary>
    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in points) { minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y); maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y); }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The canvas (or parent-space) bounds of a rectangle under a transform.</summary>
    public static Rect Bounds(Rect r, Matrix3x2 m)
    {
        ReadOnlySpan<Vector2> c = stackalloc Vector2[]
        {
            Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
        };
        return Bounds(c);
    }
}
