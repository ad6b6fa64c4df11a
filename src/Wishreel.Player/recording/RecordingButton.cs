using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>A marker the recording scene's controls carry; it does nothing when it starts.</summary>
public sealed class RecordingButton : Component
{
    protected override void Start() { }
}
