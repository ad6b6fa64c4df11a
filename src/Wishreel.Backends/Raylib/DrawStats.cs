namespace Wishreel.Backends.Raylib;

/// <summary>
/// What the painter did with one target's drawing: the draws it was handed, those it left out because a
/// later opaque layer hides them or because they cannot change a pixel, and what reached the GL (draw
/// calls, batch flushes, pixels covered). Printed per target and frame by the renderer's diagnostic
/// (<see cref="RaylibRenderer.StatsVariable"/>); counting the pixels costs a little, so only then.
/// </summary>
public sealed class DrawStats
{
    /// <summary>Draws handed to the painter (triangle lists and text runs, one per atlas).</summary>
    public int Submitted;
    /// <summary>Draws left out because a later opaque draw covers the whole target.</summary>
    public int Hidden;
    /// <summary>Draws left out because they cannot change a pixel (transparent, without area, outside the target or their mask).</summary>
    public int Invisible;
    /// <summary>Triangles left out of the draws that stayed because their corners are all transparent.</summary>
    public int TransparentTriangles;
    /// <summary>Draws whose bounds hold the whole target, and of them those opaque enough to hide what is under them.</summary>
    public int FullTarget, FullTargetOpaque;
    /// <summary>Whether the target's clear was left out (a covering draw paints every pixel).</summary>
    public bool ClearHidden;
    /// <summary>GL draw calls (a texture switch or a flush starts a new one) and batch flushes.</summary>
    public int Calls, Flushes;
    /// <summary>Pixels covered by the draws that reached the GL, summed (a pixel drawn twice counts twice).</summary>
    public double Pixels;
    /// <summary>Of <see cref="Pixels"/>: blended (the target read back), textured, and under the mask shader's per-pixel test.</summary>
    public double PixelsBlended, PixelsTextured, PixelsMaskTested;
    /// <summary>Veils over a backdrop drawn opaque with the backdrop added under them (<see cref="BackdropVeil"/>): 0 or 1.</summary>
    public int FoldedVeils;
    /// <summary>Blended plain draws (or parts of draws) that went with their colour weighed by their alpha (<see cref="RaylibPainter.Premultiplies"/>).</summary>
    public int Premultiplied;
    /// <summary>Why batches were flushed: a shader switch, blending switched, a mask pushed or popped, the end.</summary>
    public int FlushShader, FlushBlend, FlushMask;

    public void Reset()
    {
        Submitted = Hidden = Invisible = FoldedVeils = Premultiplied = TransparentTriangles = FullTarget = FullTargetOpaque = Calls = Flushes = FlushShader = FlushBlend = FlushMask = 0;
        Pixels = PixelsBlended = PixelsTextured = PixelsMaskTested = 0;
        ClearHidden = false;
    }

    public string Describe(int targetPixels) =>
        $"draws {Submitted} hidden {Hidden} invisible {Invisible} transparent-triangles {TransparentTriangles} full-target {FullTarget} (opaque {FullTargetOpaque}) clear-hidden {(ClearHidden ? 1 : 0)} folded-veils {FoldedVeils} premultiplied {Premultiplied} " +
        $"calls {Calls} flushes {Flushes} (shader {FlushShader} blend {FlushBlend} mask {FlushMask}) pixels {Pixels:0} ({Pixels / Math.Max(1, targetPixels):0.00} targets: " +
        $"blended {PixelsBlended / Math.Max(1, targetPixels):0.00} textured {PixelsTextured / Math.Max(1, targetPixels):0.00} mask-tested {PixelsMaskTested / Math.Max(1, targetPixels):0.00})";
}
