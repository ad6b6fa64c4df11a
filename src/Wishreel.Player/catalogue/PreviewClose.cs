using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The close control of a playing preview clip: the clip goes, and its cell is given back (its
/// loading overlay gone, its preview button shown), so the person can go on browsing.
/// </summary>
public sealed class PreviewClose : Component
{
    public const string TemplateName = "PreviewClose";

    /// <summary>The cell whose clip this is.</summary>
    [NonSerialized] public PreviewManager? Cell;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Close);

    /// <summary>Puts a close control on <paramref name="clip"/> for <paramref name="cell"/>; a missing template leaves the clip without one.</summary>
    public static void Attach(SceneObject clip, PreviewManager cell)
    {
        var template = Resources.Load(TemplateName);
        if (template == null) { Debug.LogWarning($"There is no built-in \"{TemplateName}\"; the preview clip plays without a close control"); return; }
        var control = SceneObject.Instantiate(template, clip);
        control.Name = TemplateName;
        if (control.GetComponent<PreviewClose>() is { } close) close.Cell = cell;
    }

    public void Close()
    {
        if (Cell != null && !Cell.IsDestroyed) Cell.GiveBack();
        if (SceneObject.Parent is { } clip) SceneObject.Destroy(clip);
    }
}
