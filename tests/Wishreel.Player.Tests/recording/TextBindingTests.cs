using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// The user's texts in the recording: a card theme's ("3D") go into the card binder's texts, every
/// other kind's into the video binder's. The "Both" template carries both binders, so texts that go
/// to the wrong one show.
/// </summary>
public class TextBindingTests : IDisposable
{
    readonly RecordingRig rig = new();
    public void Dispose() => rig.Dispose();

    // The texts of each group, "|" between texts and " / " between groups.
    static string Contents(params Text[][] groups) => string.Join(" / ", groups.Select(g => string.Join("|", g.Select(t => t.Content))));

    [Theory]
    [InlineData("3D", true)]
    [InlineData("2D", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("3d", false)]
    public void The_theme_kind_chooses_the_binder_that_receives_the_texts(string? videoType, bool card)
    {
        rig.Personalised("Both", videoType, rig.Song());
        rig.ExportAndStartRecording();
        var c = CardImageLoop.Live!;
        var v = VideoImageLoop.Live!;
        const string cardOwn = "Happy Anniversary|Ten years of laughter and love / 14 / February";
        const string cardBound = "Leo|second / 9 / May";
        const string videoOwn = "Dear Anna|Wishing you a day as bright as your smile|| / Happy Birthday|Happy Birthday|Happy Birthday / 7 / March";
        // Every name text shows message 0, however many there are.
        const string videoBound = "Leo|second|third|fourth / Leo|Leo|Leo / 9 / May";
        Assert.Equal(card ? cardBound : cardOwn, Contents(c.YourName_BDay, c.Date_Bday, c.Month_Bday));
        Assert.Equal(card ? videoOwn : videoBound, Contents(v.YourName_BDay_video, v.Name_BDay_video, v.Date_Bday_video, v.Month_Bday_video));
    }

    [Theory]
    // Fewer messages than message texts: the others keep the theme's own, and the log says so.
    [InlineData("TestVideo", "2D", """{"date":"1","month":"June","messages":["Mia"]}""", "Mia", "1 message(s) for 4 message element(s)", LogLevel.Warning)]
    // Not a text record: the theme keeps its texts, and the log says why.
    [InlineData("TestVideo", "2D", "{\"date\":", "Dear Anna", "are not a valid text record", LogLevel.Error)]
    // A card's texts cannot be edited, so its screen leaves no record: nothing is wrong.
    [InlineData("TestCard", "3D", "", "Happy Anniversary", "no text record of the user's", LogLevel.Info)]
    public void A_short_broken_or_missing_text_record_binds_what_it_can(string theme, string videoType, string texts, string message0, string logged, LogLevel level)
    {
        rig.Personalised(theme, videoType, rig.Song(), texts);
        rig.ExportAndStartRecording();
        var first = videoType == "3D" ? CardImageLoop.Live!.YourName_BDay[0] : VideoImageLoop.Live!.YourName_BDay_video[0];
        Assert.Equal(message0, first.Content);
        var line = Assert.Single(rig.F.World.Log.Recent, l => l.Text.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        Assert.DoesNotContain(rig.F.World.Log.Recent, l => l.Level == LogLevel.Error && l != line);
        Assert.True(RecordVideo.IsRecording); // the recording goes on
    }
}
