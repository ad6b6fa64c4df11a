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
        var ui = new Command("ui", "Show every UI component in a window");
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "save the canvas (720 × 1280 PNG) after the given frames and quit" };
        var frames = new Option<int>("--frames") { Description = "frames to run before the screenshot", DefaultValueFactory = _ => 30 };
        var hidden = new Option<bool>("--hidden") { Description = "keep the window hidden (with --screenshot)" };
        ui.Options.Add(screenshot); ui.Options.Add(frames); ui.Options.Add(hidden);
        ui.SetAction(parse =>
        {
            using var world = new World();
            world.Log.LineWritten += line => Console.Error.WriteLine($"{line.Level}: {line.Text}");
            RaylibBackend backend;
            try { backend = RaylibBackend.Attach(world, new RaylibBackendOptions { Hidden = parse.GetValue(hidden), Title = "Wishreel — UI demo" }); }
            catch (NoDisplayException e) { Console.Error.WriteLine(e.Message); return 2; }
            using (backend)
            {
                UiDemoScene.Build();
                var shot = parse.GetValue(screenshot);
                if (shot != null)
                {
                    new FixedStepRunner(world).RunFrames(Math.Max(1, parse.GetValue(frames)));
                    world.RequireService<ScreenCanvas>().SaveScreenshot(shot.FullName);
                    Console.Error.WriteLine($"demo: saved {shot.FullName}");
                    return 0;
                }
                new InteractiveRunner(world).Run(() => backend.CloseRequested);
                return 0;
            }
        });
        var demo = new Command("demo", "Demonstration scenes");
        demo.Subcommands.Add(ui);
        return demo;
    }
}
