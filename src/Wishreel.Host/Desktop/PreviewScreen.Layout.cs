using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

// The screen's objects: the film over a black backdrop that takes every press, a title band at the
// top, and at the bottom the message line and the controls on a dark fade, so they read over any film.
public sealed partial class PreviewScreen
{
    static readonly Vector2 Bottom = new(0.5f, 0f), Top = new(0.5f, 1f);

    static PreviewScreen Build(World world)
    {
        var root = SceneObject.Create(ObjectName);
        world.Scenes.KeepAcrossScenes(root); // kept objects draw above the scene
        root.SetAsLastSibling();             // and this one above the kept objects before it
        root.Transform.Stretch();
        root.AddComponent<RawImage>().Color = Color.Black;
        var screen = root.AddComponent<PreviewScreen>();

        var film = DesktopLook.Cover("Film", root);
        screen.Film = film.AddComponent<VideoSoundTrack>();
        screen.Film.Video.IgnoreTimeScale = true;
        screen.Film.Video.Prepared.AddListener(screen.OnPrepared);
        screen.Film.Video.LoopPointReached.AddListener(screen.OnFilmEnded);
        screen.Film.Video.ErrorReceived.AddListener(screen.OnFilmFailed);
        screen.Film.Unavailable.AddListener(screen.OnSilent);
        var picture = DesktopLook.Place("Picture", film, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero); // sized when the film's size is known
        screen.Picture = picture.AddComponent<RawImage>();
        screen.Picture.RaycastTarget = false;

        // The title and the path sit on a veil that is nearly solid behind them and fades below, so a
        // film's own title under them never reads through.
        var top = DesktopLook.Place("Title", root, new Vector2(720, 160), Top, new Vector2(0, -80));
        DesktopLook.Gradient(top, DesktopLook.Night.WithAlpha(0.9f), DesktopLook.Night.WithAlpha(0.95f));
        DesktopLook.Gradient(DesktopLook.Place("Fade", top, new Vector2(720, 80), Bottom, new Vector2(0, -40)), Color.Clear, DesktopLook.Night.WithAlpha(0.9f));
        DesktopLook.Label(DesktopLook.Place("Heading", top, new Vector2(680, 80), Top, new Vector2(0, -62)),
            "Your video is ready", 52, Color.White, font: FontRef.Script);
        screen.Where = DesktopLook.Label(DesktopLook.Place("Where", top, new Vector2(680, 40), Top, new Vector2(0, -122)),
            "", 22, DesktopLook.Blush);

        var controls = DesktopLook.Place("Controls", root, new Vector2(720, 420), Bottom, new Vector2(0, 210));
        DesktopLook.Gradient(controls, DesktopLook.Night.WithAlpha(0.92f), Color.Clear);
        (screen.MessageBox, screen.Message) = DesktopLook.MessageLine(controls, Bottom, new Vector2(0, 300));

        var small = new Vector2(212, 86);
        screen.SaveCopyButton = DesktopLook.RoundedButton(controls, "SaveCopy", "Save a copy…", small, Bottom, new Vector2(-226, 192), false, screen.SaveCopy);
        screen.OpenFolderButton = DesktopLook.RoundedButton(controls, "OpenFolder", "Open folder", small, Bottom, new Vector2(0, 192), false, screen.OpenFolder);
        screen.CopyPathButton = DesktopLook.RoundedButton(controls, "CopyPath", "Copy path", small, Bottom, new Vector2(226, 192), false, screen.CopyPath);
        var large = new Vector2(326, 96);
        screen.WatchAgainButton = DesktopLook.RoundedButton(controls, "WatchAgain", "Watch again", large, Bottom, new Vector2(-175, 78), false, screen.WatchAgain);
        screen.MakeAnotherButton = DesktopLook.RoundedButton(controls, "MakeAnother", "Make another", large, Bottom, new Vector2(175, 78), true, screen.MakeAnother);
        return screen;
    }
}
