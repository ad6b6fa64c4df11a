using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>A theme toggle of the personalisation screen: switching it on switches the personalised theme.</summary>
public sealed class ToggleSelection : Component
{
    [NonSerialized] public Toggle? m_Toggle;
    /// <summary>The theme name the toggle stands for; its object is named "toggle_" + this name.</summary>
    public string m_Text = "";

    protected override void Start()
    {
        m_Toggle = GetComponent<Toggle>();
        if (m_Toggle == null) { Debug.LogError($"The theme toggle '{SceneObject.Path}' has no toggle"); return; }
        m_Toggle.OnValueChanged.AddListener(ValueChanged);
    }

    void ValueChanged(bool isOn)
    {
        if (!isOn) return;
        if (StackManager.Instance is not { } app || UserData.Instance is not { } player) return;
        app.Theamname = m_Text;
        player.ChangeTheme();
    }
}
