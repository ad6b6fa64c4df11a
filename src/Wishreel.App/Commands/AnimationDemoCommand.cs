using System.CommandLine;
using Wishreel.Backends.Demo;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary><c>wishreel demo animation</c>: a photo frame flying in, confetti, balloons, hearts and sparkles.</summary>
    static Command AnimationDemo() => DemoScene("animation", "Show animation and particles in a window", "Wishreel — animation demo", 90,
        () => AnimationDemoScene.Build());
}
