namespace Wishreel.Engine;

/// <summary>
/// Puts input and UI event dispatch into a world: an <see cref="InputState"/> service and a frame-start
/// system that begins the input frame and dispatches pointer events. Attached on first use (controls,
/// <see cref="Input"/>), so headless worlds get working buttons without a backend.
/// Window backends feed the input at frame-start order <see cref="DeviceInputOrder"/> (before this).
/// </summary>
public static class UiRuntime
{
    public const int DeviceInputOrder = -100;
    public const int DispatchOrder = 0;

    public static InputState Ensure(World world)
    {
        var input = world.GetService<InputState>();
        if (input != null) return input;
        input = new InputState();
        var events = new EventSystem(world, input);
        world.SetService(input);
        world.SetService(events);
        world.AddSystem(FramePhase.FrameStart, () =>
        {
            input.BeginFrame();
            events.Process();
        }, DispatchOrder);
        return input;
    }
}
