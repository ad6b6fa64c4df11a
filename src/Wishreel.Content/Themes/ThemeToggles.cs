using System.Globalization;

namespace Wishreel.Content.Themes;

/// <summary>
/// The theme toggles of the personalisation screen ("toggle_" + theme name), one per built-in theme,
/// in a row centred on the bar: the theme task switches the toggle of the theme it loads, so every
/// theme on offer needs one.
/// </summary>
public static class ThemeToggles
{
    public static string Write(IReadOnlyList<ThemeEntry> themes)
    {
        const float width = 200, gap = 16;
        var w = new System.Text.StringBuilder();
        w.Append("format: 1\n# Built by `wishreel content build` from content/themes: one toggle per built-in theme.\nobjects:\n");
        w.Append("- path: ThemeToggles\n  rect: {AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0]}\n  components:\n  - ToggleGroup\n");
        for (int i = 0; i < themes.Count; i++)
        {
            var name = themes[i].Name;
            var x = (i - (themes.Count - 1) / 2f) * (width + gap);
            var p = $"ThemeToggles/toggle_{name}";
            w.Append($"- path: {p}\n  rect: {{SizeDelta: [{width}, 64], AnchoredPosition: [{x.ToString(CultureInfo.InvariantCulture)}, 0]}}\n  components:\n");
            w.Append("  - Shape: {Kind: RoundedRectangle, CornerRadius: 32, Color: \"#FFFFFF33\"}\n");
            w.Append($"  - Toggle: {{Group: ThemeToggles, TargetGraphic: {p}, Graphic: {p}/On}}\n");
            w.Append($"  - ToggleSelection: {{m_Text: {name}}}\n");
            w.Append($"- path: {p}/On\n  rect: {{AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0]}}\n  components:\n");
            w.Append("  - Shape: {Kind: RoundedRectangle, CornerRadius: 32, Color: \"#E8567C\"}\n");
            w.Append($"- path: {p}/Label\n  rect: {{AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0]}}\n  components:\n");
            w.Append($"  - Text: {{Content: \"{themes[i].Title.Replace("\"", "'")}\", FontSize: 24, Alignment: MiddleCenter, Color: \"#FFFFFF\", RaycastTarget: false}}\n");
        }
        return w.ToString();
    }
}
