using System.Runtime.InteropServices;

namespace Wishreel.Engine;

public enum PlatformKind { LinuxDesktop, WindowsDesktop, MacDesktop, Android, Other }

/// <summary>What the player runs on. Player code that only makes sense on a phone checks <see cref="Kind"/>.</summary>
public static class Platform
{
    public static PlatformKind Kind { get; } = Detect();

    public static bool IsDesktop => Kind is PlatformKind.LinuxDesktop or PlatformKind.WindowsDesktop or PlatformKind.MacDesktop;

    /// <summary>The operating system with its version, e.g. "Debian GNU/Linux 12 (bookworm)" or "Linux 6.1.0-18-amd64 #1 SMP ...".</summary>
    public static string OperatingSystemDescription
    {
        get => describedAs ?? RuntimeInformation.OSDescription;
        // Tests describe other systems (an Android version string, say); null goes back to the real one.
        set => describedAs = value;
    }

    static string? describedAs;

    /// <summary>
    /// Whether the player runs inside a content editor rather than on its host, where host objects do
    /// not exist. The desktop app and its hosts are never an editor; tests set it to see that road.
    /// </summary>
    public static bool InsideEditor { get; set; }

    static PlatformKind Detect()
    {
        if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
        if (OperatingSystem.IsLinux()) return PlatformKind.LinuxDesktop;
        if (OperatingSystem.IsWindows()) return PlatformKind.WindowsDesktop;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacDesktop;
        return PlatformKind.Other;
    }
}
