using System.Runtime.InteropServices;
using Wishreel.Engine;

namespace Wishreel.Backends.Raylib;

/// <summary>The GL's blend constant (Rlgl sets blend factors that may name it, but not the constant itself).</summary>
static class GlBlendColor
{
    [DllImport("libGL.so.1", EntryPoint = "glBlendColor")]
    static extern void BlendColor(float red, float green, float blue, float alpha);

    /// <summary>Whether the GL library can be called directly (<see cref="GlReadback.Available"/>); without it nothing may use the constant.</summary>
    public static bool Available => GlReadback.Available;

    public static void Set(Color c) => BlendColor(c.R, c.G, c.B, c.A);
}
