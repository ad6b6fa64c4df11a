using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Switches a menu's animator between shown and hidden through its "isHidden" parameter.</summary>
public sealed class UIManagerScripts : Component
{
    public Animator? gearImage;

    protected override void Start() => gearImage?.SetBool("isHidden", false);

    /// <summary>Hides the menu (for a button or a timeline event); nothing shows it again.</summary>
    public void ToggleMenu() => gearImage?.SetBool("isHidden", true);
}
