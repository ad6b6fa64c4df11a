using Wishreel.Engine;

namespace Wishreel.Player;

// The editable texts: today's date, reading the theme's texts into a TextData record, handing them
// to the host's text editor and writing the edited record back into the theme.
public sealed partial class UserData
{
    public const string NoEditableTextToast = "There is no message for edit available for this theme.";

    /// <summary>Writes today's day of the month and month name into the theme's date and month elements.</summary>
    public void PutCurrentDateAndMonth() => PutDate(DateTime.Now);

    /// <summary>Writes the day and month of <paramref name="today"/> into the video binder's elements.</summary>
    public void PutDate(DateTime today)
    {
        var binder = VideoImageLoop.Live;
        if (binder == null) return;
        foreach (var t in binder.Date_Bday_video) if (t != null) t.Content = today.Day.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var t in binder.Month_Bday_video) if (t != null) t.Content = FullMonth[today.Month - 1];
    }

    /// <summary>The theme's texts as the App state's record, in JSON; the empty text when there is no theme to read.</summary>
    public string ReadData()
    {
        try
        {
            var binder = VideoImageLoop.Live ?? throw new InvalidOperationException("no video theme is shown");
            var data = StackManager.Instance?.data ?? throw new InvalidOperationException("there is no text record");
            data.messages = binder.YourName_BDay_video.Select(t => t.Content).ToArray();
            data.date = binder.Date_Bday_video.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var t in binder.Date_Bday_video) data.date = t.Content;
            data.month = binder.Month_Bday_video.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var t in binder.Month_Bday_video) data.month = t.Content;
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
        var binder = VideoImageLoop.Live;
        if (binder == null) return;
        if (binder.YourName_BDay_video.Length > 0 || binder.Date_Bday_video.Length > 0 || binder.Month_Bday_video.Length > 0)
        {
            StackManager.Instance?.audioSource?.Pause();
            HostContract.Call(HostContract.ChangeTextActivity, "Call", json);
        }
        else showToastOnUiThread(NoEditableTextToast);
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
        var binder = VideoImageLoop.Live;
        TextData edited;
        try { edited = TextDataReader.Read(app.EditedTextResponce ?? "", CurrentTexts(binder)); }
        catch (JsonReadException e)
        {
            Debug.LogError($"The edited texts are not a valid text record and were not applied: {e.Message}");
            app.EditedTextResponce = ReadData();
            return;
        }
        app.data = edited;
        if (binder == null) return;
        for (int i = 0; i < binder.YourName_BDay_video.Length; i++)
        {
            if (i >= edited.messages.Length) break;
            binder.YourName_BDay_video[i].Content = edited.messages[i];
            if (i == 0)
                foreach (var name in binder.Name_BDay_video) if (name != null) name.Content = edited.messages[0];
        }
        foreach (var t in binder.Date_Bday_video) if (t != null) t.Content = edited.date;
        foreach (var t in binder.Month_Bday_video) if (t != null) t.Content = edited.month;
    }

    // What the theme shows now: the values that missing keys of an edit answer keep.
    static TextData CurrentTexts(VideoImageLoop? binder)
    {
        var current = new TextData();
        if (binder == null) return current;
        current.messages = binder.YourName_BDay_video.Select(t => t?.Content ?? "").ToArray();
        current.date = binder.Date_Bday_video.LastOrDefault()?.Content ?? "0";
        current.month = binder.Month_Bday_video.LastOrDefault()?.Content ?? "0";
        return current;
    }
}
