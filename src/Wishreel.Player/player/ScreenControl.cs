using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>What a control of the personalisation screen does when pressed.</summary>
public enum ScreenAction
{
    PlayMusic,
    Music,
    EditTexts,
    Photos,
    Export,
    Guide,
    Home,
    Themes,
}

/// <summary>
/// Wires a button of the personalisation screen to one of the controller's operations. The
/// operations form a fixed list, so a scene names what a control does without naming code.
/// </summary>
public sealed class ScreenControl : Component
{
    public ScreenAction Action;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button == null) { Debug.LogError($"The screen control '{SceneObject.Path}' has no button"); return; }
        button.OnClick.AddListener(Run);
    }

    /// <summary>Runs the control's operation on the registered personalisation controller.</summary>
    public void Run()
    {
        var player = UserData.Instance;
        if (player == null) { Debug.LogWarning($"The control {Action} was pressed, but no personalisation screen is running"); return; }
        switch (Action)
        {
            case ScreenAction.PlayMusic: player.playMusic(); break;
            case ScreenAction.Music: player.OpenMusic(); break;
            case ScreenAction.EditTexts: player.EditText(); break;
            case ScreenAction.Photos: player.ArrangeImage(); break;
            case ScreenAction.Export: player.ExportVideo(); break;
            case ScreenAction.Guide: player.ShowGuide(); break;
            case ScreenAction.Home: player.AskForHomeActivity(); break;
            case ScreenAction.Themes: player.CallThemesSelectionFromAndroid(); break;
        }
    }
}
