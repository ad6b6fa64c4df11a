using Wishreel.Player;

namespace Wishreel.Host.Render;

/// <summary>The texts a render puts in a theme: what the theme shows, with the job's name, date, month and messages over it.</summary>
public static class RenderTexts
{
    /// <summary>What the theme on the personalisation screen shows now (a video theme's or a card's binder).</summary>
    public static TextData Current()
    {
        if (VideoImageLoop.Live is { } video)
            return new TextData
            {
                messages = video.YourName_BDay_video.Select(t => t?.Content ?? "").ToArray(),
                date = video.Date_Bday_video.LastOrDefault()?.Content ?? "",
                month = video.Month_Bday_video.LastOrDefault()?.Content ?? "",
            };
        if (CardImageLoop.Live is { } card)
            return new TextData
            {
                messages = card.YourName_BDay.Select(t => t?.Content ?? "").ToArray(),
                date = card.Date_Bday.LastOrDefault()?.Content ?? "",
                month = card.Month_Bday.LastOrDefault()?.Content ?? "",
            };
        return new TextData();
    }

    /// <summary>The name is message 0 and the job's messages follow it; what the job leaves out stays as it is.</summary>
    public static TextData Overlay(TextData current, RenderJob job)
    {
        var messages = current.messages.ToList();
        void Set(int i, string text)
        {
            while (messages.Count <= i) messages.Add("");
            messages[i] = text;
        }
        if (job.Name != null) Set(0, job.Name);
        for (int i = 0; i < job.Messages.Count; i++) Set(i + 1, job.Messages[i]);
        return new TextData
        {
            date = job.Date ?? current.date,
            month = job.Month ?? current.month,
            messages = messages.ToArray(),
        };
    }
}
