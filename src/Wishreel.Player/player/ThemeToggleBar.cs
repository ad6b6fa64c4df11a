using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The bar of theme toggles on the personalisation screen. Its toggles come from a built-in
/// template (each child a toggle named "toggle_" + theme name with a <see cref="ToggleSelection"/>),
/// so the themes on offer are content: adding a theme adds its toggle to that template. They are
/// made when the bar is created, before any theme is handed over.
/// </summary>
public sealed class ThemeToggleBar : Component
{
    public string TogglesTemplate = "ThemeToggles";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(TogglesTemplate)) return;
        var template = Resources.Load(TogglesTemplate);
        if (template == null) { Debug.LogWarning($"There is no built-in toggle bar \"{TogglesTemplate}\"; no theme can be chosen"); return; }
        SceneObject.Instantiate(template, SceneObject);
    }
}
