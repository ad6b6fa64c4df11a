namespace Wishreel.Engine;

/// <summary>The kind of file a recording writes.</summary>
public enum MediaContainer : byte
{
    MP4 = 1,
    GIF = 2,
}
