/*
 * Yields the subcommands in the order they join the root command; as an iterator, it builds new
 * Command objects on each enumeration.
 */
using System.CommandLine;

namespace Wishreel.App;

/// <summary>The app's subcommands.</summary>
public static partial class Commands
{
    public static IEnumerable<Command> All()
    {
        yield return Content();
        yield return Bundle();
        yield return Templates();
        yield return Play();
        yield return Demo();
        yield return Video();
        yield return Render();
        yield return Serve();
        yield return Catalogue();
    }
}
