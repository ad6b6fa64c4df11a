using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Host.Desktop;

/// <summary>
/// The first-run question: what the app does with a person's photos, names and songs, and where its
/// themes come from. "Agree and continue" is remembered in the app's settings, so it is asked once;
/// back quits, after asking, since nothing can be made without it.
/// </summary>
public sealed class ConsentScreen : HostScreen
{
    public const string ObjectName = "ConsentScreen";
    /// <summary>The stored setting that remembers the person's agreement.</summary>
    public const string Setting = "DesktopConsent";

    [NonSerialized] public LabelledButton AgreeButton = null!;
    [NonSerialized] Action agreed = () => { }, quit = () => { };

    protected override string LogName => "Consent";

    public static bool Given => StoredSettings.GetString(Setting) == "1";

    public static ConsentScreen Open(string? catalogueAddress, Action onAgreed, Action onQuit)
    {
        var screen = Create<ConsentScreen>(ObjectName, "Welcome");
        screen.agreed = onAgreed;
        screen.quit = onQuit;
        var top = new Vector2(0.5f, 1f);
        var words = DesktopLook.Label(DesktopLook.Place("Words", screen.Body, new Vector2(620, 640), top, new Vector2(0, -360)),
            "Wishreel turns your photos, names and a song into a greeting video.\n\n"
            + "Everything you add stays on this computer: the photos you choose, the words you type and the videos you make are kept in your own folders, and nothing is sent anywhere.\n\n"
            + "The themes come from " + (catalogueAddress is { } a && !IsLoopback(a) ? a : "the catalogue built into the app") + ".\n\n"
            + "There is no advertising and no tracking.",
            28, Color.White, TextAlignment.UpperLeft);
        words.LineSpacing = 1.15f;
        screen.AgreeButton = DesktopLook.RoundedButton(screen.Body, "Agree", "Agree and continue", new Vector2(440, 100), new Vector2(0.5f, 0f),
            new Vector2(0, 120), true, screen.Agree);
        return screen;
    }

    static bool IsLoopback(string address) => Uri.TryCreate(address, UriKind.Absolute, out var u) && u.IsLoopback;

    protected override (string Question, string Leave, string Stay)? LeaveConfirmation =>
        ("Quit Wishreel? Nothing can be made without your agreement.", "Quit", "Stay");

    public void Agree()
    {
        if (IsClosed) return;
        StoredSettings.SetString(Setting, "1");
        StoredSettings.Store.Save();
        World.Log.Write(LogLevel.Info, "Consent: the person agreed; it is remembered");
        Close();
        agreed();
    }

    protected override void Leave() => quit();
}
