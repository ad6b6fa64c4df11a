/*
 * Offers the demo scenes through one shared maker: DemoScene turns a name, some texts, a default
 * frame count and a build action into a subcommand. When run, it creates a world, attaches the
 * Raylib backend and only then builds the scene. With --screenshot it steps a set number of
 * frames, saves the canvas and quits; otherwise it runs until the window is asked to close.
 */
using System.CommandLine;
using Wishreel.Backends.Demo;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary><c>wishreel demo ui</c>: a window showing every UI component (images, text, shapes, masks, controls).</summary>
    static Command Demo()
    {
        var demo = new Command("demo", "Demonstration scenes");
        demo.Subcommands.Add(DemoScene("ui", "Show every UI component in a window", "Wishreel — UI demo", 30, () => UiDemoScene.Build()));
        demo.Subcommands.Add(AnimationDemo());
        return demo;
    }

    /// <summary>A demo subcommand: the scene in a window, or with --screenshot a PNG of the canvas after some frames.</summary>
    static Command DemoScene(string name, string description, string title, int defaultFrames, Action build)
    {
        var command = new Command(name, description);
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "save the canvas (720 × 1280 PNG) after the given frames and quit" };
        // The default differs by scene: 30 frames for ui, 90 for animation.
        var frames = new Option<int>("--frames") { Description = "frames to run before the screenshot", DefaultValueFactory = _ => defaultFrames };
        var hidden = new Option<bool>("--hidden") { Description = "keep the window hidden (with --screenshot)" };
        command.Options.Add(screenshot); command.Options.Add(frames); command.Options.Add(hidden);
        command.SetAction(parse =>
        {
            using var world = new World();
            // Subscribed before the backend is attached, so that lines logged while attaching are
            // printed too.
            world.Log.LineWritten += line => Console.Error.WriteLine($"{line.Level}: {line.Text}");
            RaylibBackend backend;
            try { backend = RaylibBackend.Attach(world, new RaylibBackendOptions { Hidden = parse.GetValue(hidden), Title = title }); }
            catch (NoDisplayException e) { Console.Error.WriteLine(e.Message); return 2; }
            // This inner block ends before the world's own using, so the backend is disposed while
            // the world still exists.
            using (backend)
            {
                build();
                var shot = parse.GetValue(screenshot);
                if (shot != null)
                {
                    // At least one frame runs before the canvas is saved: --frames 0 or -5 counts
                    // as 1.
                    new FixedStepRunner(world).RunFrames(Math.Max(1, parse.GetValue(frames)));
                    world.RequireService<ScreenCanvas>().SaveScreenshot(shot.FullName);
                    Console.Error.WriteLine($"demo: saved {shot.FullName}");
                    return 0;
                }
                new InteractiveRunner(world).Run(() => backend.CloseRequested);
                return 0;
            }
        });
        return command;
    }
}
