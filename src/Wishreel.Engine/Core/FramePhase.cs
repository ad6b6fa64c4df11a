namespace Wishreel.Engine;

/// <summary>Points in a frame at which engine systems (input, animation, audio, rendering) run.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: main-thread hand-offs, scene loads, host messages, input.</summary>
    FrameStart,
    /// <summary>After the routines: animators, particles, value moves.</summary>
    Animation,
    /// <summary>After the late updates: audio mixing and everything that reads the frame's final state.</summary>
    BeforeRender,
    /// <summary>Cameras render; after it components get <see cref="Component.OnPostRender"/>.</summary>
    Render,
    /// <summary>After the end-of-frame destruction.</summary>
    FrameEnd,
}
