using System.Runtime.InteropServices;

namespace Wishreel.Backends.Raylib;

/// <summary>
/// Reads a framebuffer with glReadPixels straight into managed memory. Rlgl's own read-back goes through
/// glGetTexImage (slow on a software rasteriser) or flips byte by byte; this one copies whole rows.
/// </summary>
static unsafe class GlReadback
{
    const int GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401, GL_PACK_ALIGNMENT = 0x0D05;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern void ReadPixels(int x, int y, int width, int height, int format, int type, void* data);

    [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    static extern void PixelStore(int name, int value);

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern byte* GetString(int name);

    const int GL_RENDERER = 0x1F01;
    static bool? software;

    /// <summary>
    /// Whether the current GL context rasterises on the CPU (Mesa's llvmpipe, softpipe or swrast): a
    /// full-frame shader pass then costs CPU time like any other work.
    /// </summary>
    public static bool IsSoftware
    {
        get
        {
            if (software is { } s) return s;
            var name = Available ? Marshal.PtrToStringAnsi((IntPtr)GetString(GL_RENDERER)) ?? "" : "";
            software = !Available || name.Contains("llvmpipe") || name.Contains("softpipe") || name.Contains("swrast");
            return software.Value;
        }
    }

    static bool? available;

    /// <summary>Whether the GL library can be called directly (Linux with libGL); otherwise callers use Rlgl.</summary>
    public static bool Available
    {
        get
        {
            if (available is { } a) return a;
            try { available = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out _); }
            catch { available = false; }
            return available.Value;
        }
    }

    /// <summary>The bound framebuffer's pixels, bottom row first, into <paramref name="destination"/>.</summary>
    public static void Read(int width, int height, Span<byte> destination)
    {
        if (destination.Length < width * height * 4) throw new ArgumentException($"{width} × {height} RGBA needs {width * height * 4} bytes", nameof(destination));
        PixelStore(GL_PACK_ALIGNMENT, 1);
        fixed (byte* d = destination) ReadPixels(0, 0, width, height, GL_RGBA, GL_UNSIGNED_BYTE, d);
    }
}
