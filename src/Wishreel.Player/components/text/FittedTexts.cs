using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The texts a person types (names, wishes, the day and the month) stay inside the boxes the theme
/// gives them: a long name is drawn smaller, then wrapped, instead of running over the photos and texts
/// beside it. The theme's own words fit their boxes, so they look as designed.
/// </summary>
public static class FittedTexts
{
    public static void Keep(params Text[][] groups)
    {
        foreach (var texts in groups)
            foreach (var t in texts ?? Array.Empty<Text>())
                if (t != null) t.FitToBox = true;
    }
}
