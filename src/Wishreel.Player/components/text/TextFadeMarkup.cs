namespace Wishreel.Player;

/// <summary>
/// The rich-text markup of a unit being faded in: white at the given opacity, e.g.
/// <c>&lt;color="#FFFFFF7F"&gt;p&lt;/color&gt;</c>. The opacity is written in uppercase hexadecimal
/// without leading zeros, so 25 gives "19" and 5 gives "5".
/// </summary>
public static class TextFadeMarkup
{
    public static string Wrap(string shown, int opacity, string unit) =>
        shown + "<color=\"#FFFFFF" + opacity.ToString("X") + "\">" + unit + "</color>";

    /// <summary>The 8-bit opacity of a fade value: its part from 0 to 1, times 255, rounded down.</summary>
    public static int Opacity(float fade) => (int)(Math.Clamp(fade, 0f, 1f) * 255f);
}
