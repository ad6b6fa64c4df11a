using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>
/// What every screen of the desktop host shares: a layer above the player, in the same window, that
/// takes every press while it is open (the player waits under it); a title band with a visible back
/// control; a message line; and the back key (Escape), which first closes whatever is shown over the
/// screen (a choice, a question), then leaves the screen. A screen with unsaved work asks "leave without
/// saving?" before it goes. A screen builds its own content into <see cref="Body"/> and says in
/// <see cref="Leave"/> what leaving means (usually: tell the player to go on as it was).
/// </summary>
public abstract class HostScreen : Component
{
    /// <summary>Canvas units the title band takes at the top and the message line at the bottom.</summary>
    public const float TitleHeight = 150, MessageHeight = 110;
    public const string LeaveQuestion = "Leave without saving?";

    [NonSerialized] public Text Title = null!;
    [NonSerialized] public LabelledButton BackButton = null!;
    /// <summary>The area between the title band and the message line, for the screen's own objects.</summary>
    [NonSerialized] public SceneObject Body = null!;
    [NonSerialized] public Text Message = null!;
    [NonSerialized] Shape messageBox = null!;
    /// <summary>Shown over the screen (a choice, a question): the back key closes it before the screen.</summary>
    [NonSerialized] public IDismissible? Overlay;
    /// <summary>Raised once when the screen closes, however it closes.</summary>
    [NonSerialized] public EngineEvent Closed = new();
    [NonSerialized] bool closed;
    [NonSerialized] InputState input = null!;

    public bool IsClosed => closed;

    /// <summary>Whether leaving now would lose something the person did here (a leave is then confirmed).</summary>
    public virtual bool HasUnsavedWork => false;

    /// <summary>The question asked before leaving, with its two answers; null leaves at once.</summary>
    protected virtual (string Question, string Leave, string Stay)? LeaveConfirmation => HasUnsavedWork ? (LeaveQuestion, "Leave", "Stay") : null;

    /// <summary>What leaving the screen means: the screen is already closed when this runs.</summary>
    protected abstract void Leave();

    /// <summary>The screen's name in the log.</summary>
    protected virtual string LogName => GetType().Name;

    /// <summary>
    /// Builds a screen of type <typeparamref name="T"/> on an object named <paramref name="objectName"/>,
    /// above everything drawn so far, replacing an open screen of the same type.
    /// </summary>
    protected static T Create<T>(string objectName, string title) where T : HostScreen, new()
    {
        var world = World.RequireCurrent();
        foreach (var open in world.FindComponents<T>()) open.Close();
        var root = SceneObject.Create(objectName);
        world.Scenes.KeepAcrossScenes(root); // kept objects draw above the scene
        root.SetAsLastSibling();             // and this one above the kept objects before it
        root.Transform.Stretch();
        // The backdrop takes the presses nothing on the screen took, so none reaches the player below.
        DesktopLook.Gradient(root, DesktopLook.Plum, DesktopLook.Wine).RaycastTarget = true;
        var screen = root.AddComponent<T>();
        screen.input = Input.State;
        screen.input.HoldBack(screen);
        screen.BuildFrame(title);
        world.Log.Write(LogLevel.Info, $"{screen.LogName}: opens");
        return screen;
    }

    void BuildFrame(string title)
    {
        var band = DesktopLook.Place("TitleBand", SceneObject, new Vector2(720, TitleHeight), new Vector2(0.5f, 1f), new Vector2(0, -TitleHeight / 2));
        DesktopLook.Gradient(band, DesktopLook.Night.WithAlpha(0f), DesktopLook.Night.WithAlpha(0.7f));
        Title = DesktopLook.Label(DesktopLook.Place("Title", band, new Vector2(400, 90), new Vector2(0.5f, 0.5f), Vector2.Zero),
            title, 46, Color.White, font: FontRef.Script);
        BackButton = DesktopLook.RoundedButton(band, "Back", "‹ Back", new Vector2(140, 72), new Vector2(0f, 0.5f), new Vector2(94, 0), false, Back);

        Body = DesktopLook.Cover("Body", SceneObject);
        Body.Transform.SizeDelta = new Vector2(0, -(TitleHeight + MessageHeight));
        Body.Transform.AnchoredPosition = new Vector2(0, (MessageHeight - TitleHeight) / 2);

        (messageBox, Message) = DesktopLook.MessageLine(SceneObject, new Vector2(0.5f, 0f), new Vector2(0, MessageHeight / 2));
    }

    /// <summary>Shows a line on the message line (empty hides it) and writes it to the log.</summary>
    public void Say(string text, LogLevel level = LogLevel.Info, string? logText = null)
    {
        if (closed) { World.Log.Write(level, $"{LogName}: {logText ?? text}"); return; }
        Message.Content = text;
        messageBox.SceneObject.SetActive(text.Length > 0);
        if (text.Length > 0 || logText != null) World.Log.Write(level, $"{LogName}: {logText ?? text}");
    }

    /// <summary>
    /// The back control and the back key: closes what is shown over the screen, else leaves — after
    /// "leave without saving?" when there is unsaved work.
    /// </summary>
    public void Back()
    {
        if (closed) return;
        if (Overlay is { } overlay) { Overlay = null; overlay.Dismiss(); return; }
        if (LeaveConfirmation is not { } ask) { LeaveNow(); return; }
        Ask(ask.Question, ask.Leave, ask.Stay, leave => { if (leave) LeaveNow(); });
    }

    /// <summary>Asks a yes/no question over the screen; the back key answers no.</summary>
    public ConfirmCard Ask(string question, string yes, string no, Action<bool> onAnswer)
    {
        Overlay?.Dismiss();
        ConfirmCard card = null!;
        card = ConfirmCard.Show(SceneObject, question, yes, no, answer =>
        {
            if (ReferenceEquals(Overlay, card)) Overlay = null;
            onAnswer(answer);
        });
        Overlay = card;
        return card;
    }

    void LeaveNow()
    {
        World.Log.Write(LogLevel.Info, $"{LogName}: the person goes back");
        Close();
        Leave();
    }

    protected override void Update()
    {
        if (!closed && input.TakeBack(this)) Back();
    }

    /// <summary>Closes the screen without leaving anywhere (another screen replaces it, the window closes).</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        input.ReleaseBack(this);
        OnClosing();
        SceneObject.Destroy(SceneObject);
        Closed.Invoke();
    }

    // However the objects go (the world ends, say), the back key is the player's again.
    protected override void OnDestroy() => input?.ReleaseBack(this);

    /// <summary>Stops what the screen runs (a song, a worker's answer) before its objects go.</summary>
    protected virtual void OnClosing() { }
}
