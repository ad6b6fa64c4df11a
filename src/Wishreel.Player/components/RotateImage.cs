using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Turns its element at a constant speed; a positive speed turns it clockwise on screen.</summary>
public sealed class RotateImage : Component
{
    [NonSerialized] public RectTransform? rt;
    /// <summary>Degrees per second. The slot binder sets 0 and 110 as the music pauses and plays.</summary>
    public float rotateSpeed = 1f;

    protected override void Awake() => rt = Transform;

    protected override void Update()
    {
        if (rt == null) return;
        var e = rt.LocalEulerAngles;
        rt.LocalEulerAngles = e with { Z = e.Z - rotateSpeed * Time.DeltaTime };
    }
}
