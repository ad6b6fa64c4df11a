/*
 * Checks how the editable texts travel between a live video theme and their JSON record. Binder
 * puts a VideoImageLoop under the theme parent, ReadData turns its elements into the record, and
 * GetAllData writes the record held in App.EditedTextResponce back into them. The later tests go
 * through EditText, which hands that record to the host, and through the message that brings the
 * host's answer. A theme must be live before texts are read or written, so the tests start with
 * Binder or HandOver.
 */
using Wishreel.Engine;
using static Wishreel.Player.Tests.Components.ThemeRig;

namespace Wishreel.Player.Tests.Screen;

public class TextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no theme or text carries over
    /// from one case to the next; Dispose ends the fixture with its case.
    /// </summary>
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    /// <summary>A live video binder with the given text elements (messages, dates, months, names).</summary>
    VideoImageLoop Binder(string[] messages, string[] dates, string[] months, int names = 0)
    {
        // The root is only a template. The returned binder belongs to the copy instantiated under
        // ThemeParent, so assertions must go through that copy and not through root.
        var root = new SceneObject("Texts");
        var b = root.AddComponent<VideoImageLoop>();
        b.YourName_BDay_video = messages.Select((m, i) => NewText("M" + i, root, m)).ToArray();
        b.Date_Bday_video = dates.Select((d, i) => NewText("D" + i, root, d)).ToArray();
        b.Month_Bday_video = months.Select((m, i) => NewText("Mo" + i, root, m)).ToArray();
        // Names start as "old", so a name that was not written stays distinguishable from one that
        // was.
        b.Name_BDay_video = Enumerable.Range(0, names).Select(i => NewText("N" + i, root, "old")).ToArray();
        return SceneObject.Instantiate(root, s.ThemeParent).GetComponent<VideoImageLoop>()!;
    }

    [Fact]
    public void The_theme_texts_read_as_a_record_in_json_without_spaces()
    {
        Binder(new[] { "Anna", "Happy birthday" }, new[] { "7" }, new[] { "March" });
        // The comparison is on the whole string, so key order (date, month, messages) and the
        // absence of spaces count too.
        Assert.Equal("{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Anna\",\"Happy birthday\"]}", s.Screen.ReadData());
        Assert.Equal(new[] { "Anna", "Happy birthday" }, s.App.data.messages);
    }

    [Fact]
    public void Without_date_elements_the_date_reads_0_and_without_a_video_theme_the_record_is_empty()
    {
        // Must run before Binder, while no video theme is live yet.
        Assert.Equal("", s.Screen.ReadData());
        Binder(new[] { "Anna" }, Array.Empty<string>(), new[] { "May", "June" });
        // With two month elements, May and June, the record takes the last one; with no date
        // element it falls back to "0".
        Assert.Equal("{\"date\":\"0\",\"month\":\"June\",\"messages\":[\"Anna\"]}", s.Screen.ReadData());
    }

    [Fact]
    public void On_the_first_of_March_the_date_shows_1_and_the_month_March()
    {
        // Two date elements show that PutDate fills both, and with "1" rather than "01".
        var b = Binder(new[] { "x" }, new[] { "7", "8" }, new[] { "Jan" });
        s.Screen.PutDate(new DateTime(2027, 3, 1));
        Assert.Equal(new[] { "1", "1" }, b.Date_Bday_video.Select(t => t.Content));
        Assert.Equal("March", b.Month_Bday_video[0].Content);
    }

    [Fact]
    public void An_edit_answer_writes_messages_names_date_and_month_and_reads_back_the_same()
    {
        var b = Binder(new[] { "a", "b" }, new[] { "7" }, new[] { "March" }, names: 2);
        const string answer = "{\"date\":\"24\",\"month\":\"December\",\"messages\":[\"Mira\",\"All my love\"]}";
        s.App.EditedTextResponce = answer;
        s.Screen.GetAllData();
        Assert.Equal(new[] { "Mira", "All my love" }, b.YourName_BDay_video.Select(t => t.Content));
        // Both name elements take message 0, so the name "Mira" appears in three places after one
        // edit.
        Assert.Equal(new[] { "Mira", "Mira" }, b.Name_BDay_video.Select(t => t.Content));
        Assert.Equal(("24", "December"), (b.Date_Bday_video[0].Content, b.Month_Bday_video[0].Content));
        Assert.Equal(answer, s.Screen.ReadData());
    }

    [Fact]
    public void A_name_longer_than_its_box_is_drawn_smaller_so_that_it_stays_inside()
    {
        var b = Binder(new[] { "Anna", "Happy birthday" }, new[] { "7" }, new[] { "March" }, names: 1);
        var name = b.Name_BDay_video[0];
        // Wrapping is off, so the long name cannot break into a second line: in a box 400 wide
        // only a font size below 80 keeps it inside. The size is set before GetAllData writes the
        // name.
        name.Transform.SizeDelta = new System.Numerics.Vector2(400, 100);
        name.FontSize = 80;
        name.Wrap = false;
        s.App.EditedTextResponce = "{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"Anna Maria Magdalena\",\"Happy birthday\"]}";
        s.Screen.GetAllData();
        var layout = name.Layout(ApproximateFontMetrics.Instance);
        Assert.True(layout.FontSize < 80, $"drawn at {layout.FontSize}");
        Assert.False(layout.Overflows);
        // The extra half unit allows for rounding in the measured width.
        Assert.True(layout.WidestLine <= 400.5f);
    }

    [Theory]
    [InlineData("{\"date\":\"24\"}", "24", "March", "a,b")]                           // missing keys keep what is shown
    [InlineData("{\"messages\":[\"Mira\"]}", "7", "March", "Mira,b")]                 // fewer messages: the rest stay
    [InlineData("{\"date\":5,\"month\":null,\"messages\":[]}", "5", "March", "a,b")]  // a number is taken as written
    public void An_edit_answer_that_leaves_texts_out_keeps_what_the_theme_shows(string answer, string date, string month, string messages)
    {
        var b = Binder(new[] { "a", "b" }, new[] { "7" }, new[] { "March" });
        s.App.EditedTextResponce = answer;
        s.Screen.GetAllData();
        Assert.Equal(date, b.Date_Bday_video[0].Content);
        Assert.Equal(month, b.Month_Bday_video[0].Content);
        Assert.Equal(messages, string.Join(',', b.YourName_BDay_video.Select(t => t.Content)));
    }

    /// <summary>
    /// The cases are a record cut off after a comma, a list where an object is expected, messages
    /// given as a string, and empty text. Each must be rejected as a whole.
    /// </summary>
    [Theory]
    [InlineData("{\"date\":\"24\",")]
    [InlineData("[\"not\",\"a record\"]")]
    [InlineData("{\"messages\":\"Mira\"}")]
    [InlineData("")]
    public void A_malformed_edit_answer_changes_no_text_and_the_app_keeps_the_shown_texts(string answer)
    {
        var b = Binder(new[] { "a", "b" }, new[] { "7" }, new[] { "March" });
        s.App.EditedTextResponce = answer;
        s.Screen.GetAllData();
        Assert.Equal("a,b", string.Join(',', b.YourName_BDay_video.Select(t => t.Content)));
        // The rejected answer is replaced by a record of the texts on screen, so the next edit,
        // which sends EditedTextResponce to the host, starts from valid JSON.
        Assert.Equal("{\"date\":\"7\",\"month\":\"March\",\"messages\":[\"a\",\"b\"]}", s.App.EditedTextResponce);
        Assert.True(s.F.Logged("The edited texts are not a valid text record and were not applied"));
    }

    [Fact]
    public void The_edit_answer_from_the_host_is_written_into_the_playing_theme_and_the_screen_comes_back()
    {
        Assert.True(s.HandOver("TestVideo", s.Photo("a"), s.Song()));
        s.Screen.EditText();
        // While the host's editor is open, back is locked and the song is paused; the answer below
        // unlocks back again.
        Assert.False(s.Screen.IsAlowBack);
        Assert.True(s.App.audioSource!.IsPaused);
        var call = Assert.Single(s.F.Calls, c => c.ClassName.EndsWith(".OrvaneChangeTextActivity"));
        Assert.Equal(s.App.EditedTextResponce, call.Arguments[1]);

        // The answer carries four messages, two of them empty. It is applied over some frames,
        // hence the wait for IsAlowBack before the texts are checked.
        s.F.Bridge.SendMessage("UserData", "FromEditeMessageResponce", "{\"date\":\"3\",\"month\":\"May\",\"messages\":[\"Leo\",\"Wish\",\"\",\"\"]}");
        Assert.True(s.F.RunUntil(() => s.Screen.IsAlowBack));
        Assert.True(s.App.IsEditText);
        Assert.Equal("Leo", VideoImageLoop.Live!.Name_BDay_video[0].Content);
        Assert.Equal("May", VideoImageLoop.Live.Month_Bday_video[0].Content);
    }

    [Fact]
    public void A_theme_without_editable_texts_answers_the_edit_control_with_a_toast_and_no_host_call()
    {
        // A theme is live here but has no message, date or month elements, which is a different
        // case from having no theme.
        Binder(Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>());
        s.Screen.EditText();
        s.F.Frames(1);
        Assert.DoesNotContain(s.F.Calls, c => c.ClassName.EndsWith(".OrvaneChangeTextActivity"));
        Assert.Equal(UserData.NoEditableTextToast, SceneObject.FindActive(DesktopToast.ObjectName)?.GetComponent<DesktopToast>()?.Showing);
    }
}
