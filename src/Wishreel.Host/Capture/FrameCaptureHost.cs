using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Capture;

/// <summary>
/// The host's frame capture, as the desktop hosts and tests provide it: the capture class
/// "com.effects.Capturing" (objects that encode the frames they are handed by texture handle into a
/// silent MP4 in the capture folder, see <see cref="CaptureSession"/>; the static getDirectoryDCIM
/// names that folder) and the sound step "AddSound" of the ".ZVX_ImageReOrderActivity" class
/// (<see cref="SoundStep"/>). Every host registers it through here.
/// </summary>
public static class FrameCaptureHost
{
    public const string CapturingClass = "com.effects.Capturing";
    const string Context = "(Landroid/content/Context;II)V", Ints = "(IIII)V", Text = "(Ljava/lang/String;)V";

    public static void Register(PlayerApp app, FrameCaptureOptions? options = null) => Register(app.World, app.Bridge, options);

    public static void Register(World world, HostBridge bridge, FrameCaptureOptions? options = null)
    {
        options ??= new FrameCaptureOptions();
        var folder = new CaptureFolder(options.Folder);
        var files = new CaptureFiles();
        var sound = new SoundStep(world, bridge, folder, files, options);
        bridge.Register(CapturingClass)
            .Constructor(Context, a => new CaptureSession(world, folder, files, (int)a[1]!, (int)a[2]!))
            .InstanceMethod("initCapturing", Ints, (s, a) => Session(s).Init((int)a[0]!, (int)a[1]!, (int)a[2]!, (int)a[3]!))
            .InstanceMethod("startCapturing", Text, (s, a) => Session(s).Start(a[0] as string))
            .InstanceMethod("captureFrame", "(I)V", (s, a) => Session(s).CaptureFrame((int)a[0]!))
            .InstanceMethod("stopCapturing", "()V", (s, _) => Session(s).Stop())
            .InstanceMethod("deleteFile", Text, (s, a) => Session(s).Delete(a[0] as string))
            .Method("getDirectoryDCIM", "()Ljava/lang/String;", _ => folder.Ensure());
        bridge.Register(bridge.ClassName(HostContract.ImageReOrderActivity))
            .Method(RrcordOLD.AddSoundMethod, args =>
            {
                // (current activity, silent file, final name)
                if (args.Length != 3) throw new HostCallException($"AddSound takes the activity, the captured file and the final name, not {args.Length} argument(s)");
                sound.Start(args[1] as string, args[2] as string);
            });
    }

    static CaptureSession Session(object self) => (CaptureSession)self;
}
