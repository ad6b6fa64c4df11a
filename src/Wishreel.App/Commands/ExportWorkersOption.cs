using System.CommandLine;
using Wishreel.Content.Themes;
using Wishreel.Host.Export;
using Wishreel.Host.Render;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary>The option of the desktop app and <c>play</c> that says how many render workers make an export.</summary>
    static Option<int?> ExportWorkersOption() => new("--export-workers")
    {
        Description = "Processes that make an export side by side, as `render` does (default: two thirds of the cores; 1 makes it in the app's own process)",
    };

    /// <summary>
    /// The render's workers for the app's exports: this program run as a render worker, as many as asked
    /// (the render's default when not). Null — the export is made in the app's own process — for one
    /// worker, when this program's own command line is unknown, or when built-in overlays hold themes
    /// that a worker would not see.
    /// </summary>
    static ExportWorkerOptions? ExportWorkers(int? asked, IReadOnlyList<string> overlays)
    {
        var workers = asked ?? ChunkedRender.DefaultWorkers(Environment.ProcessorCount);
        if (workers <= 1 || overlays.Count > 0 || Environment.ProcessPath == null || Wishreel.Engine.ContentRoot.Path is not { } content) return null;
        var themes = BuiltinThemes.Read(Path.Combine(content, "builtin"));
        return new ExportWorkerOptions(Math.Min(workers, 64), RenderWorker, name => themes.Find(name) != null);
    }
}
