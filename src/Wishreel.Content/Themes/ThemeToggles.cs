using System.Globalization;

namespace Wishreel.Content.Themes;

/// <summary>
/// The theme toggles of the personalisation screen ("toggle_" + theme name), one per built-in theme:
/// the theme task switches the toggle of the theme it loads, so every theme on offer needs one. They
/// come in one row per category (birthday themes switch among birthday themes), each row its own
/// toggle group, centred on the bar; the toggle bar shows the row of the theme on screen.
/// </summary>
public static class ThemeToggles
{
    const float BarWidth = 680, MaxWidth = 200, Gap = 16;

    public static string Write(IReadOnlyList<ThemeEntry> themes)
    {
        var w = new System.Text.StringBuilder();
        w.Append("format: 1\n# Built by `wishreel content build` from content/themes: one toggle per built-in theme, a row per category.\nobjects:\n");
        w.Append("- path: ThemeToggles\n  rect: {AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0]}\n");
        foreach (var row in themes.GroupBy(t => t.Category).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var rowPath = $"ThemeToggles/{row.Key}";
            var inRow = row.ToList();
            // As many as a category has fit on the bar: the toggles narrow, and so do their labels.
            var width = MathF.Min(MaxWidth, (BarWidth - Gap * (inRow.Count - 1)) / inRow.Count);
            var fontSize = width >= 180 ? 24 : width >= 140 ? 20 : 16;
            w.Append($"- path: {rowPath}\n  rect: {{AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0]}}\n  components:\n  - ToggleGroup\n");
            for (int i = 0; i < inRow.Count; i++)
            {
                var name = inRow[i].Name;
                var x = (i - (inRow.Count - 1) / 2f) * (width + Gap);
                var p = $"{rowPath}/toggle_{name}";
                w.Append($"- path: {p}\n  rect: {{SizeDelta: [{Number(width)}, 64], AnchoredPosition: [{Number(x)}, 0]}}\n  components:\n");
                // Solid, like the screen's other controls: the theme's particles pass below it.
                w.Append("  - Shape: {Kind: RoundedRectangle, CornerRadius: 32, Color: \"#4A3D55\"}\n");
                w.Append($"  - Toggle: {{Group: {rowPath}, TargetGraphic: {p}, Graphic: {p}/On}}\n");
                w.Append($"  - ToggleSelection: {{m_Text: {name}}}\n");
                w.Append($"- path: {p}/On\n  rect: {{AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0]}}\n  components:\n");
                w.Append("  - Shape: {Kind: RoundedRectangle, CornerRadius: 32, Color: \"#E8567C\"}\n");
                w.Append($"- path: {p}/Label\n  rect: {{AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [-12, 0]}}\n  components:\n");
                w.Append($"  - Text: {{Content: \"{inRow[i].Title.Replace("\"", "'")}\", FontSize: {fontSize}, Alignment: MiddleCenter, Color: \"#FFFFFF\", RaycastTarget: false}}\n");
            }
        }
        return w.ToString();
    }

    static string Number(float value) => MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);
}
