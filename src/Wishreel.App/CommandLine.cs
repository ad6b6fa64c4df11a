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
        return await root.Parse(args).InvokeAsync();
    }
}
