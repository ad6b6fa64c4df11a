using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Turns its object counter-clockwise at 240 degrees per second (a busy spinner).</summary>
public sealed class RotateObject : Component
{
    public static RotateObject? Instance;

    public const float DegreesPerSecond = 240f;

    protected override void Start()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    // Rotation about the screen's z axis: in the canvas plane that is the in-plane angle, whatever the parents.
    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z + DegreesPerSecond * Time.DeltaTime };
    }
}
