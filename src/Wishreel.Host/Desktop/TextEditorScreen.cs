using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host.Desktop;

/// <summary>
/// The screen where a person types the theme's words: the name (the first message, which the theme
/// also shows wherever it names the person), every other message, the day and the month, each in its
/// own field, prefilled from the texts the player handed over. "Save" sends the edited record back to
/// the player as <c>FromEditeMessageResponce</c> (JSON in the player's own form: date, month,
/// messages); "Cancel" and the back key send <c>ResumeTheme</c>, after "leave without saving?" when
/// something was changed. Texts that cannot be read are said so on the message line, and only Cancel
/// is offered, so nothing the theme shows is replaced by a guess. The objects are built in
/// TextEditorScreen.Layout.cs.
/// </summary>
public sealed partial class TextEditorScreen : HostScreen
{
    public const string ObjectName = "TextEditorScreen";
    public const string ScreenTitle = "Your words";
    /// <summary>Letters a field takes at most (a longer text handed over keeps its length).</summary>
    public const int NameLimit = 40, MessageLimit = 240, DayLimit = 4, MonthLimit = 20;
    /// <summary>The value the player hands over for a theme without day (or month) elements: no field is shown for it.</summary>
    const string Absent = "0";

    [NonSerialized] public List<InputField> Messages = new();
    [NonSerialized] public InputField? Day, Month;
    [NonSerialized] public LabelledButton SaveButton = null!, CancelButton = null!;
    [NonSerialized] TextData handedOver = new();
    [NonSerialized] bool readable, saved;
    [NonSerialized] HostBridge bridge = null!;

    protected override string LogName => "Text editor";

    /// <summary>Opens the screen for the texts in <paramref name="json"/>, replacing a text editor that is open.</summary>
    public static TextEditorScreen Open(string json)
    {
        var screen = Create<TextEditorScreen>(ObjectName, ScreenTitle);
        screen.bridge = HostBridge.Of(screen.World);
        screen.Load(json);
        return screen;
    }

    void Load(string json)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(json)) throw new JsonReadException("the theme handed over no texts");
            handedOver = TextDataReader.Read(json, new TextData { date = Absent, month = Absent });
            readable = true;
        }
        catch (JsonReadException e)
        {
            readable = false;
            World.Log.Write(LogLevel.Error, $"Text editor: the texts handed over cannot be read: {e.Message} (they were '{Shorten(json)}')");
        }
        BuildFields();
        if (!readable) Say("This theme's words could not be read, so they cannot be changed here. Cancel goes back to the theme.", LogLevel.Error);
        else if (Messages.Count == 0 && Day == null && Month == null) Say("This theme has no words to change.");
        Messages.FirstOrDefault()?.Focus();
    }

    static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";

    /// <summary>The record the fields hold now, in the form the player reads.</summary>
    public TextData Edited => new()
    {
        date = Day?.Text ?? handedOver.date,
        month = Month?.Text ?? handedOver.month,
        messages = Messages.Select(f => f.Text).ToArray(),
    };

    public override bool HasUnsavedWork => readable && !saved &&
        (Edited.date != handedOver.date || Edited.month != handedOver.month || !Edited.messages.SequenceEqual(handedOver.messages));

    /// <summary>"Save": the edited texts go to the player, which writes them into the theme.</summary>
    public void Save()
    {
        if (IsClosed || !readable) return;
        var json = JsonRecords.ToJson(Edited);
        saved = true;
        World.Log.Write(LogLevel.Info, $"Text editor: saved {json}");
        Close();
        bridge.SendMessage("UserData", "FromEditeMessageResponce", json);
    }

    protected override void Update()
    {
        base.Update();
        // While a question is shown over the fields, what is typed must not land in the field beneath it.
        if (Overlay != null && World.GetService<TextFocus>()?.Field is { } typing) typing.Blur();
        KeepFocusedFieldInView();
    }

    /// <summary>"Cancel": the same as the back control (asks first when something was changed).</summary>
    public void Cancel() => Back();

    // Leaving without saving: the theme goes on with the words it had.
    protected override void Leave() => bridge.SendMessage("UserData", "ResumeTheme", "");
}
