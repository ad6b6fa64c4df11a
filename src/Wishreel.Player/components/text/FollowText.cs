using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Keeps a revealed text in step with the plain copy it shows. A reveal leaves colour markup in its
/// element, so a theme lets the edit screen read and write a plain copy instead; when that copy
/// changes while the theme plays (the user edited the text), the reveals on this object stop and the
/// element shows the new text as it is, instead of the text it started with.
/// </summary>
public class FollowText : Component
{
    public Text? source;

    [NonSerialized] string? seen;

    protected override void Start() => seen = source?.Content;

    // After the updates, so an edit written this frame is shown in this frame's picture.
    protected override void LateUpdate()
    {
        if (source == null || source.Content == seen) return;
        seen = source.Content;
        foreach (var reveal in GetComponents<TextFadeEffect>()) reveal.StopAllRoutines();
        if (GetComponent<Text>() is { } own) own.Content = seen;
    }
}
