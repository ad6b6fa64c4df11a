namespace Wishreel.Host.Stdio;

/// <summary>One step of a stdio-host script: one JSON object on one line of standard input.</summary>
public abstract record StdioStep;

/// <summary>A host message: queued, then one frame runs, at whose start it is delivered.</summary>
public sealed record SendStep(string Object, string Method, string Text) : StdioStep;

public sealed record FramesStep(int Frames) : StdioStep;

/// <summary>Runs frames until this many seconds of engine time have passed.</summary>
public sealed record SecondsStep(double Seconds) : StdioStep;

public enum UntilKind { Log, Call, Exists, Message }

/// <summary>Runs frames until the condition holds or <see cref="TimeoutSeconds"/> of wall time have passed.</summary>
public sealed record UntilStep(UntilKind Kind, string Value, double TimeoutSeconds) : StdioStep;

/// <summary>Presses and releases the pointer at the centre of the object's rectangle.</summary>
public sealed record TapStep(string Path) : StdioStep;

/// <summary>Drops files (or folders) onto the window, as a file manager's drag and drop does.</summary>
public sealed record DropStep(IReadOnlyList<string> Paths) : StdioStep;

/// <summary>
/// Presses the pointer at the centre of <see cref="Path"/>'s rectangle, moves it to the centre of
/// <see cref="To"/> (or by <see cref="By"/>, canvas units, y up) and releases it there.
/// </summary>
public sealed record DragStep(string Path, string? To, System.Numerics.Vector2 By) : StdioStep;

/// <summary>
/// A key for one frame: the device back key ("back"), the quit key ("quit", the app's Ctrl+Q), or an
/// editing key for the focused text field, with the modifiers held ("shift+left", "ctrl+v").
/// </summary>
public sealed record KeyStep(string Key, Wishreel.Engine.Key? Editing = null, Wishreel.Engine.KeyModifiers Modifiers = default) : StdioStep;

/// <summary>Types text, as the keyboard would, into the focused text field; one frame runs.</summary>
public sealed record TypeStep(string Text) : StdioStep;

public sealed record GetStep(string Object, string Component, string Field) : StdioStep;

public sealed record ChildrenStep(string Path) : StdioStep;

public sealed record ScreenshotStep(string File) : StdioStep;

public sealed record QuitStep : StdioStep;
