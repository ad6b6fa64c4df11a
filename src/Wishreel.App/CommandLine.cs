using System.CommandLine;

namespace Wishreel.App;

/// <summary>The command line: each command lives in a file of its own under Commands/.</summary>
public static class CommandLine
{
    public static async Task<int> RunAsync(string[] args)
    {
        var root = new RootCommand("Wishreel: animated greeting videos");
        foreach (var command in Commands.All()) root.Subcommands.Add(command);
        Commands.AddHostOptions(root);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Arguments that make no sense are exit code 2, as every command's own checks are.
            foreach (var error in parse.Errors) Console.Error.WriteLine($"wishreel: {error.Message}");
            Console.Error.WriteLine("wishreel: see wishreel --help, or wishreel COMMAND --help");
            return 2;
        }
        try
        {
            // Without the library's own handler, a failure the app explains is one line, not a stack trace.
            return await parse.InvokeAsync(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Wishreel.Backends.Raylib.NoDisplayException e)
        {
            Console.Error.WriteLine($"wishreel: {e.Message}");
            return 2;
        }
    }
}
