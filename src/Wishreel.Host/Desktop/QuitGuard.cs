using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// Quitting (the window's close, Ctrl+Q) never loses a video: while one is being made the person is
/// asked first; while a finished one is being moved into the Videos folder the app waits for the move
/// and then ends; unsaved work on an open screen is asked about too. Otherwise the app ends at once.
/// </summary>
public sealed class QuitGuard
{
    public const string ObjectName = "QuitQuestion";
    public const string ExportQuestion = "Your video is still being made. Quit now and it is lost?";
    public const string UnsavedQuestion = "Quit without saving what you changed here?";

    readonly PlayerApp app;
    bool waitingForKeep;

    QuitGuard(PlayerApp app) => this.app = app;

    public static QuitGuard Install(PlayerApp app)
    {
        var guard = new QuitGuard(app);
        app.CanClose = guard.MayEndNow;
        app.EndFromOutside = guard.EndWithoutAsking;
        app.World.AddSystem(FramePhase.FrameStart, guard.EachFrame, order: 100);
        return guard;
    }

    /// <summary>The video being made, when the recording scene is on.</summary>
    bool Exporting => app.World.Scenes.Active?.Name == UserData.RecordingSceneName;

    static bool Keeping(World world) => world.FindComponents<PreviewScreen>().Any(p => p.IsKeeping);

    void EachFrame()
    {
        if (Input.State.QuitPressed && MayEndNow()) app.Quit();
        if (waitingForKeep && !Keeping(app.World))
        {
            app.World.Log.Write(LogLevel.Info, "Quit: the finished video is kept; the app ends");
            app.Quit();
        }
    }

    /// <summary>
    /// An end asked for from outside (a signal): nobody is there to answer a question, so the app ends as
    /// "Quit" would - a video being made is abandoned and leaves nothing - except that a finished video
    /// being moved into the Videos folder is waited for first.
    /// </summary>
    public void EndWithoutAsking()
    {
        if (Keeping(app.World))
        {
            app.World.Log.Write(LogLevel.Info, "Quit: waiting until the finished video is in the Videos folder");
            waitingForKeep = true;
            return;
        }
        app.Quit();
    }

    /// <summary>True when nothing would be lost; else asks (or waits) and answers false.</summary>
    public bool MayEndNow()
    {
        var world = app.World;
        if (world.FindComponents<QuitQuestion>().Any()) return false; // already asked
        if (Keeping(world))
        {
            world.Log.Write(LogLevel.Info, "Quit: waiting until the finished video is in the Videos folder");
            DesktopToast.Show("Keeping your video in the Videos folder, then Wishreel closes…");
            waitingForKeep = true;
            return false;
        }
        string? question = Exporting ? ExportQuestion
            : world.FindComponents<HostScreen>().Any(s => !s.IsClosed && s.HasUnsavedWork) ? UnsavedQuestion : null;
        if (question == null) return true;
        world.Log.Write(LogLevel.Info, $"Quit: asking \"{question}\"");
        QuitQuestion.Show(question, quit =>
        {
            world.Log.Write(LogLevel.Info, quit ? "Quit: the person quits anyway" : "Quit: the person stays");
            if (quit) app.Quit();
        });
        return false;
    }
}

/// <summary>The question before quitting, above everything, holding the back key (which means "stay").</summary>
public sealed class QuitQuestion : Component
{
    [NonSerialized] public ConfirmCard Card = null!;
    [NonSerialized] InputState input = null!;

    public static QuitQuestion Show(string question, Action<bool> onAnswer)
    {
        var world = World.RequireCurrent();
        var root = SceneObject.Create(QuitGuard.ObjectName);
        world.Scenes.KeepAcrossScenes(root);
        root.SetAsLastSibling();
        root.Transform.Stretch();
        var q = root.AddComponent<QuitQuestion>();
        q.input = Input.State;
        q.input.HoldBack(q);
        q.Card = ConfirmCard.Show(root, question, "Quit", "Stay", answer =>
        {
            q.input.ReleaseBack(q);
            SceneObject.Destroy(root);
            onAnswer(answer);
        });
        return q;
    }

    protected override void Update()
    {
        if (input.TakeBack(this)) Card.Answer(false);
    }

    protected override void OnDestroy() => input?.ReleaseBack(this);
}
