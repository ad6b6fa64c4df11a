using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The text elements a person edits in the theme on screen: the video binder's, or a card theme's
/// (its card binder's, whose front texts an anniversary card copies inside). Without either, there
/// is nothing to edit.
/// </summary>
internal sealed record ThemeTexts(Text[] Messages, Text[] Names, Text[] Dates, Text[] Months, Action AfterWriting)
{
    public static ThemeTexts? Live()
    {
        if (VideoImageLoop.Live is { } video)
            return new ThemeTexts(video.YourName_BDay_video, video.Name_BDay_video, video.Date_Bday_video, video.Month_Bday_video, () => { });
        if (CardImageLoop.Live is { } card)
            return new ThemeTexts(card.YourName_BDay, Array.Empty<Text>(), card.Date_Bday, card.Month_Bday,
                () => card.GetComponent<SetAnniVersaryCardText>()?.setData());
        return null;
    }

    public bool Any => Messages.Length > 0 || Dates.Length > 0 || Months.Length > 0;
}
