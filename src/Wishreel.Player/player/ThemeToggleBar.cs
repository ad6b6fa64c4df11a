using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The bar of theme toggles on the personalisation screen. Its toggles come from a built-in
/// template (toggles named "toggle_" + theme name with a <see cref="ToggleSelection"/>), so the
/// themes on offer are content: adding a theme adds its toggle to that template. The template may
/// group the toggles in rows (one per category); the bar then shows only the row of the theme on
/// screen, so a person switches among themes of the same occasion. The toggles are made when the bar
/// is created, before any theme is handed over.
/// </summary>
public sealed class ThemeToggleBar : Component
{
    public string TogglesTemplate = "ThemeToggles";

    [NonSerialized] SceneObject? toggles;

    public static ThemeToggleBar? Instance => World.Current?.FindComponents<ThemeToggleBar>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy);

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(TogglesTemplate)) return;
        var template = Resources.Load(TogglesTemplate);
        if (template == null) { Debug.LogWarning($"There is no built-in toggle bar \"{TogglesTemplate}\"; no theme can be chosen"); return; }
        toggles = SceneObject.Instantiate(template, SceneObject);
    }

    /// <summary>Shows the row that holds the toggle of <paramref name="themeName"/> and hides the others.</summary>
    public void ShowRowOf(string themeName)
    {
        var toggle = toggles?.FindDeep(UserData.ThemeTogglePrefix + themeName);
        if (toggles == null || toggle?.Parent is not { } row || row == toggles) return;
        foreach (var other in toggles.Children) other.SetActive(other == row);
    }
}
