/*
 * Builds the `templates` command and its one subcommand, `check`, whose action does the work when
 * the command line is invoked. It settles on a folder, checks the templates in it, and prints a
 * line per result to stdout with a count on stderr. The exit code is 0 when none failed, 1 when
 * some did and 2 when the folder does not exist.
 */
using System.CommandLine;
using Wishreel.Engine;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary><c>wishreel templates check [FOLDER]</c>: reads every template and scene and names the ones that fail.</summary>
    static Command Templates()
    {
        var check = new Command("check", "Read and check every template (.yaml) under a content folder; exit 1 when any fails");
        var folder = new Argument<DirectoryInfo?>("folder") { Description = "the folder to check (default: the project's content folder)", Arity = ArgumentArity.ZeroOrOne };
        check.Arguments.Add(folder);
        check.SetAction(parse =>
        {
            var root = parse.GetValue(folder)?.FullName ?? ContentRoot.Require();
            if (!Directory.Exists(root)) { Console.Error.WriteLine($"templates: no folder {root}"); return 2; }
            // Player components and an image codec are put in place before the check reads any
            // template; a codec registered earlier is kept.
            Wishreel.Host.PlayerApp.RegisterPlayerComponents();
            // Templates name pictures (a button's backgrounds); checking one reads them as the player would.
            if (!ImageCodec.IsRegistered) ImageCodec.Current = Wishreel.Backends.Raylib.RaylibImageCodec.Instance;
            var results = TemplateCheck.All(new FolderContentSource(root));
            foreach (var r in results)
                Console.WriteLine(r.Ok ? $"ok     {r.File} ({r.Objects} objects)" : $"FAILED {r.Error!.Message}");
            var failed = results.Count(r => !r.Ok);
            Console.Error.WriteLine($"templates: {results.Count} checked, {failed} failed");
            return failed == 0 ? 0 : 1;
        });
        var templates = new Command("templates", "Work with template files");
        templates.Subcommands.Add(check);
        return templates;
    }
}
