namespace Wishreel.Backends.Raylib;

/// <summary>How the Raylib backend starts.</summary>
public sealed record RaylibBackendOptions
{
    /// <summary>Open the window hidden (renders normally; for tests, export and benchmarks).</summary>
    public bool Hidden { get; init; }
    /// <summary>No window at all: the null backend (decoding and input injection only).</summary>
    public bool Headless { get; init; }
    /// <summary>Window size in screen units; null fits the 9:16 canvas to the screen.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public string Title { get; init; } = "Wishreel";
}
