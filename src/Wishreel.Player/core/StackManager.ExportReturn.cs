using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The way back from an export that could not finish (it failed, or the person cancelled it): the main
/// menu is loaded again and the same personalised theme is handed to its personalisation screen, with
/// the same photos, song and edited texts, and the reason shows as a toast.
/// </summary>
public sealed partial class StackManager
{
    public const string MainMenuScene = "MainMenu";

    /// <summary>Starts the return; it runs on the App state, so it outlives the recording scene.</summary>
    public void ReturnToPersonalisation(string reason) => StartRoutine(BackToPersonalisation(reason));

    /// <summary>
    /// While the main menu is loaded again to give the theme back: its start then asks the host for no
    /// main screen, which would cover the personalisation screen the person is taken back to.
    /// </summary>
    [NonSerialized] public bool ReturningToPersonalisation;

    IEnumerator BackToPersonalisation(string reason)
    {
        IsExported = false;
        var editedTexts = IsEditText ? EditedTextResponce : null;
        ReturningToPersonalisation = true;
        var load = World.Scenes.LoadSceneAsync(MainMenuScene);
        while (!load.IsDone) yield return null;
        yield return null; // the new screen registers when it first becomes active
        ReturningToPersonalisation = false;
        var screen = UserData.Instance;
        if (load.Error != null || screen == null)
        {
            Debug.LogError($"The personalisation screen could not be shown again: {load.Error ?? "MainMenu has no UserData"}");
            yield break;
        }
        if (Card_splitPath is { Length: > 0 }) screen.SpritePathString(string.Join(UserData.ListSeparator, Card_splitPath));
        screen.FromArrangeImages(string.Join(UserData.FieldSeparator, UserImagePath ?? "", AudioPath ?? "", Theamname));
        screen.showToastOnUiThread(reason);
        if (editedTexts == null) yield break;
        while (!screen.IsDestroyed && !screen.IsAlowBack) yield return null;
        if (!screen.IsDestroyed) screen.FromEditeMessageResponce(editedTexts);
    }
}
