namespace Wishreel.Engine;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;

    [NonSerialized] List<Toggle>? toggles;
    List<Toggle> Toggles => toggles ??= new();

    internal void Register(Toggle t) { if (!Toggles.Contains(t)) Toggles.Add(t); }
    internal void Unregister(Toggle t) => Toggles.Remove(t);

    public IReadOnlyList<Toggle> All => Toggles;
    public IEnumerable<Toggle> ActiveToggles() => Toggles.Where(t => t.IsOn && !t.IsDestroyed);
    public bool AnyTogglesOn() => ActiveToggles().Any();

    /// <summary>Turns every other toggle off when one turns on.</summary>
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in Toggles.ToArray())
            if (t != on && t.IsOn && !t.IsDestroyed) t.SetIsOn(false);
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in Toggles.ToArray()) t.SetIsOn(false, notify);
    }
}
