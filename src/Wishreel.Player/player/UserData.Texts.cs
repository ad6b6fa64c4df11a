using Wishreel.Engine;

namespace Wishreel.Player;

// The editable texts: today's date, reading the theme's texts into a TextData record, handing them
// to the host's text editor and writing the edited record back into the theme.
public sealed partial class UserData
{
    public const string NoEditableTextToast = "There is no message for edit available for this theme.";

    /// <summary>Writes today's day of the month and month name into the theme's date and month elements.</summary>
    public void PutCurrentDateAndMonth() => PutDate(LocalClock.Now);

    /// <summary>Writes the day and month of <paramref name="today"/> into the video binder's elements.</summary>
    public void PutDate(DateTime today)
    {
        var binder = VideoImageLoop.Live;
        if (binder == null) return;
        foreach (var t in binder.Date_Bday_video) if (t != null) Write(t, today.Day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var t in binder.Month_Bday_video) if (t != null) Write(t, FullMonth[today.Month - 1]);
    }

    /// <summary>The theme's texts as the App state's record, in JSON; the empty text when there is no theme to read.</summary>
    public string ReadData()
    {
        try
        {
            var texts = ThemeTexts.Live() ?? throw new InvalidOperationException("no theme with texts is shown");
            var data = StackManager.Instance?.data ?? throw new InvalidOperationException("there is no text record");
            data.messages = texts.Messages.Select(t => t.Content).ToArray();
            data.date = texts.Dates.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var t in texts.Dates) data.date = t.Content;
            data.month = texts.Months.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var t in texts.Months) data.month = t.Content;
            return JsonRecords.ToJson(data);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            return "";
        }
    }

    /// <summary>The edit control: hand the theme's texts to the host's text editor, or say there are none.</summary>
    public void EditText()
    {
        IsAlowBack = false;
        var json = ReadData();
        var texts = ThemeTexts.Live();
        if (texts == null)
        {
            // Nothing answers this control, so the back key must not stay off waiting for an answer.
            IsAlowBack = true;
            return;
        }
        if (texts.Any)
        {
            StackManager.Instance?.audioSource?.Pause();
            HostContract.Call(HostContract.ChangeTextActivity, "Call", json);
        }
        else
        {
            IsAlowBack = true;
            showToastOnUiThread(NoEditableTextToast);
        }
    }

    /// <summary>Host message: the edited texts as JSON; they are written into the theme.</summary>
    public void FromEditeMessageResponce(string Data)
    {
        var app = App;
        app.IsEditText = true;
        app.GoingToChange = true;
        app.EditedTextResponce = Data;
        StartRoutine(InstantiateObjectEditTxt("", ""));
    }

    /// <summary>
    /// Writes the record in <see cref="StackManager.EditedTextResponce"/> into the theme: message i
    /// into message element i, message 0 into every name element, the date and the month into
    /// theirs. Texts that are not valid JSON change nothing (logged), and the App state's texts go
    /// back to what the theme shows; keys that are missing keep what the theme shows, and so do
    /// message elements beyond the last message given.
    /// </summary>
    public void GetAllData()
    {
        var app = App;
        var texts = ThemeTexts.Live();
        TextData edited;
        try { edited = TextDataReader.Read(app.EditedTextResponce ?? "", CurrentTexts(texts)); }
        catch (JsonReadException e)
        {
            Debug.LogError($"The edited texts are not a valid text record and were not applied: {e.Message}");
            app.EditedTextResponce = ReadData();
            return;
        }
        app.data = edited;
        if (texts == null) return;
        for (int i = 0; i < texts.Messages.Length; i++)
        {
            if (i >= edited.messages.Length) break;
            Write(texts.Messages[i], edited.messages[i]);
            if (i == 0)
                foreach (var name in texts.Names) if (name != null) Write(name, edited.messages[0]);
        }
        foreach (var t in texts.Dates) if (t != null) Write(t, edited.date);
        foreach (var t in texts.Months) if (t != null) Write(t, edited.month);
        texts.AfterWriting();
    }

    // A text element with a reveal effect is told too, or the reveal would write its old text back.
    static void Write(Text element, string text)
    {
        element.Content = text;
        foreach (var reveal in element.GetComponents<TextFadeEffect>()) reveal.ShowText(text);
    }

    // What the theme shows now: the values that missing keys of an edit answer keep.
    static TextData CurrentTexts(ThemeTexts? texts)
    {
        var current = new TextData();
        if (texts == null) return current;
        current.messages = texts.Messages.Select(t => t?.Content ?? "").ToArray();
        current.date = texts.Dates.LastOrDefault()?.Content ?? "0";
        current.month = texts.Months.LastOrDefault()?.Content ?? "0";
        return current;
    }
}
