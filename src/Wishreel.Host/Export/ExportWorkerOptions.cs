using System.Diagnostics;
using Wishreel.Host.Render;

namespace Wishreel.Host.Export;

/// <summary>
/// How the app starts the render's workers for an export: the command line of one worker (the program
/// itself, run as <c>render --job … --chunk …</c>), how many, and which themes a worker can make (it
/// finds a theme by name in the built-in themes).
/// </summary>
public sealed record ExportWorkerOptions(int Workers, Func<RenderJob, RenderChunk, ProcessStartInfo> Launch, Func<string, bool> KnowsTheme);
