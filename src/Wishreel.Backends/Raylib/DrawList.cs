using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// One target's drawing as it was handed to the painter, kept until the target ends so that draws a later
/// opaque layer hides can be dropped before any of them reaches the GL. Masks are kept in order with the
/// draws; a mask that ends up clipping nothing is dropped too (pushing one flushes the batch).
/// </summary>
sealed class DrawList
{
    public enum Kind { Draw, PushMask, PopMask }

    public readonly record struct Command(Kind Kind, int Start, int Count, uint Texture, bool Plain, bool OpaqueTexture, MaskRegion Region, bool PointSampled = false);

    readonly List<Vertex> vertices = new();
    readonly List<Command> commands = new();

    public IReadOnlyList<Command> Commands => commands;
    /// <summary>Masks pushed and not yet popped.</summary>
    public int Depth { get; private set; }
    /// <summary>Draws kept so far.</summary>
    public int Draws { get; private set; }

    public ReadOnlySpan<Vertex> VerticesOf(in Command c) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices).Slice(c.Start, c.Count);

    public void Draw(ReadOnlySpan<Vertex> drawn, uint texture, bool plain, bool opaqueTexture, bool pointSampled = false)
    {
        commands.Add(new Command(Kind.Draw, vertices.Count, drawn.Length, texture, plain, opaqueTexture, default, pointSampled));
        vertices.AddRange(drawn);
        Draws++;
    }

    public void PushMask(in MaskRegion region)
    {
        commands.Add(new Command(Kind.PushMask, 0, 0, 0, false, false, region));
        Depth++;
    }

    public void PopMask()
    {
        if (Depth == 0) return;
        Depth--;
        if (commands.Count > 0 && commands[^1].Kind == Kind.PushMask) commands.RemoveAt(commands.Count - 1);
        else commands.Add(new Command(Kind.PopMask, 0, 0, 0, false, false, default));
    }

    /// <summary>Forgets everything kept: at a new target, or when a covering draw outside every mask hides it all.</summary>
    public void Clear()
    {
        vertices.Clear();
        commands.Clear();
        Draws = 0;
        Depth = 0;
    }
}
