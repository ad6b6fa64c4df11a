namespace Wishreel.Host.Render;

/// <summary>
/// One greeting video to make: a theme, its photos and song, the texts to put in it (each left null
/// keeps the theme's own), and where the finished file goes. Paths are absolute and checked.
/// </summary>
public sealed record RenderJob(string Theme, IReadOnlyList<string> Photos, string Song, string Output)
{
    /// <summary>The theme's kind ("3D" for a card), as its catalogue entry gives it.</summary>
    public string VideoType { get; init; } = "";
    /// <summary>The name: the theme's first message.</summary>
    public string? Name { get; init; }
    public string? Date { get; init; }
    public string? Month { get; init; }
    /// <summary>The messages after the name, in order.</summary>
    public IReadOnlyList<string> Messages { get; init; } = Array.Empty<string>();
    /// <summary>Also write a GIF beside nothing else: the output is a GIF instead of an MP4.</summary>
    public bool Gif { get; init; }
    /// <summary>The folder holding the content/ to play from; null is the app's own (WISHREEL_HOME or beside the program).</summary>
    public string? Home { get; init; }

    public bool ChangesTexts => Name != null || Date != null || Month != null || Messages.Count > 0;
}

/// <summary>A render that could not be made; the message says why in one line.</summary>
public sealed class RenderException(string message) : Exception(message);

/// <summary>A render that was cancelled (Ctrl-C, SIGTERM): nothing was left behind.</summary>
public sealed class RenderCancelledException() : Exception("the render was cancelled; nothing was written");
