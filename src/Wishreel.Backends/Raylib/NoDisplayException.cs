namespace Wishreel.Backends.Raylib;

/// <summary>There is no display to open a window on; the message says how to run instead.</summary>
public sealed class NoDisplayException(string message) : Exception(message)
{
    public const string HowToRun =
        "No display is available to open the Wishreel window. Run it in a desktop session, or under a virtual display: " +
        "xvfb-run -a -s \"-screen 0 1280x1400x24\" ./wishreel ...";
}
