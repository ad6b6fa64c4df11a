using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The first-use guide: it points out the screen's controls one after another, each with its
/// explanation panel, and closes itself after the last one or on skip.
/// </summary>
public sealed class GuideManager : Component
{
    /// <summary>The controls the guide points out, in order; each has a button, and so does its first child.</summary>
    public List<SceneObject> ButtonPanel = new();
    /// <summary>The explanation panel of each control, at the same index.</summary>
    public List<SceneObject> TextPanel = new();
    public Button? Next;
    public Button? Skip;
    /// <summary>Index of the next entry to show.</summary>
    public int Index;

    protected override void Start()
    {
        Next?.OnClick.AddListener(NextOne);
        Skip?.OnClick.AddListener(SkipAll);
        NextOne();
    }

    /// <summary>Shows the next entry, or closes the guide when every entry has been shown.</summary>
    public void NextOne()
    {
        if (Index >= ButtonPanel.Count) { SkipAll(); return; }
        ResetPrevious();
        SetInteractable(ButtonPanel[Index], true);
        if (Index < TextPanel.Count) TextPanel[Index]?.SetActive(true);
        Index++;
    }

    public void ResetPrevious()
    {
        if (Index <= 0) return;
        SetInteractable(ButtonPanel[Index - 1], false);
        if (Index - 1 < TextPanel.Count) TextPanel[Index - 1]?.SetActive(false);
    }

    /// <summary>Closes the guide: the theme goes on, the button panel shows, the guide leaves the screen stack.</summary>
    public void SkipAll()
    {
        UserData.Instance?.ResumeAnimation();
        ContentCreater.Instance?.ButtonPanel?.SetActive(true);
        if (StackManager.Instance is { } app) SceneObject.Destroy(app.Pop());
    }

    static void SetInteractable(SceneObject? entry, bool interactable)
    {
        if (entry == null) return;
        if (entry.GetComponent<Button>() is { } own) own.Interactable = interactable;
        if (entry.ChildCount > 0 && entry.GetChild(0).GetComponent<Button>() is { } first) first.Interactable = interactable;
    }
}
