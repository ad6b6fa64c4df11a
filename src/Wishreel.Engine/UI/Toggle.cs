namespace Wishreel.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>; <see cref="OnValueChanged"/> is raised with the new
/// value whenever it changes — by a click, by <see cref="SetIsOn"/>, by its <see cref="Group"/>, or by code
/// writing <see cref="IsOn"/> directly (noticed before the frame's updates end). <see cref="Graphic"/>
/// (a check mark) is shown only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public bool IsOn;
    public ToggleGroup? Group;
    /// <summary>Shown while on (a check mark or highlight), hidden while off.</summary>
    public Graphic? Graphic;
    public EngineEvent<bool> OnValueChanged = new();

    [NonSerialized] bool known;
    [NonSerialized] bool lastIsOn;
    [NonSerialized] ToggleGroup? registeredIn;

    protected override void Awake()
    {
        base.Awake();
        lastIsOn = IsOn;
        known = true;
        JoinGroup();
        ShowGraphic();
    }

    protected override void OnDestroy() => registeredIn?.Unregister(this);

    /// <summary>Follows <see cref="Group"/>, which code and templates may set after the toggle was created.</summary>
    void JoinGroup()
    {
        if (registeredIn == Group) return;
        registeredIn?.Unregister(this);
        registeredIn = Group;
        Group?.Register(this);
    }

    protected override void Update() => Notice();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsOn && Group != null && !Group.AllowSwitchOff) return; // the group keeps one on
        SetIsOn(!IsOn);
    }

    /// <summary>Sets the value; raises <see cref="OnValueChanged"/> when it changes and <paramref name="notify"/> is true.</summary>
    public void SetIsOn(bool value, bool notify = true)
    {
        IsOn = value;
        if (!notify) lastIsOn = value;
        Notice();
    }

    /// <summary>Applies a change of <see cref="IsOn"/> (group, graphic, event) once.</summary>
    void Notice()
    {
        JoinGroup();
        if (!known) { lastIsOn = IsOn; known = true; }
        if (lastIsOn == IsOn) { ShowGraphic(); return; }
        lastIsOn = IsOn;
        if (IsOn) Group?.NotifyOn(this);
        ShowGraphic();
        OnValueChanged.Invoke(IsOn);
    }

    void ShowGraphic()
    {
        if (Graphic != null && Graphic.SceneObject != SceneObject) Graphic.SceneObject.SetActive(IsOn);
        else if (Graphic != null) Graphic.Enabled = IsOn;
    }
}
