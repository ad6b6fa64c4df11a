using System.CommandLine;
using Wishreel.Content.Build;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary><c>wishreel content build</c>: regenerates the built-in songs, sample photos and themes.</summary>
    static Command Content()
    {
        var build = new Command("build", "Regenerate the built-in content (songs, sample photos) under content/builtin");
        var output = new Option<DirectoryInfo?>("--builtin") { Description = "the content/builtin folder to write (default: the project's)" };
        build.Options.Add(output);
        build.SetAction(parse =>
        {
            var folder = parse.GetValue(output)?.FullName ?? Path.Combine(Wishreel.Engine.ContentRoot.Require(), "builtin");
            var builder = new ContentBuilder(folder, line => Console.Error.WriteLine($"content: {line}"));
            try
            {
                builder.BuildSongs();
                builder.BuildSamplePhotos();
                return 0;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"content build failed: {e.Message}");
                return 1;
            }
        });
        var content = new Command("content", "Build the app's content");
        content.Subcommands.Add(build);
        return content;
    }
}
