using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Stretches a layout drawn for a 16:9 portrait screen to the screen's shape, once when it first
/// becomes active: vertically on screens at least 720 pixels wide, horizontally on narrower ones.
/// </summary>
public sealed class SetScaler : Component
{
    protected override void Start() => Transform.LocalScale = ScaleFor(Screen.Width, Screen.Height);

    public static Vector3 ScaleFor(int width, int height)
    {
        if (width > 719) return new Vector3(1f, (float)height / width / 1.78f, 1f);
        // The narrow rule is worked in double precision, as the layout was tuned with it.
        return new Vector3((float)((double)width / height / (double)0.56f), 1f, 1f);
    }
}
