using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Keeps what is recorded apart from what the person sees: the recording camera draws only its own
/// subtree (the theme and the watermark) into a texture of the canvas's size, and the screen shows that
/// texture on <see cref="Preview"/>, under the export's progress and its Cancel control, which are
/// therefore never part of the video.
/// </summary>
public sealed class RecordingScreen : Component
{
    public Camera? RecordingCamera;
    public RawImage? Preview;
    [NonSerialized] public RenderTexture? Target;

    protected override void Awake()
    {
        if (RecordingCamera == null) { Debug.LogWarning($"RecordingScreen on '{SceneObject.Path}' has no camera"); return; }
        // The canvas's size, not the window's: the window only scales the canvas, and the video is 720 × 1280.
        Target = new RenderTexture(ScreenSettings.CanvasWidth, ScreenSettings.CanvasHeight, 24) { Name = "RecordingTarget" };
        RecordingCamera.TargetTexture = Target;
        if (Preview != null) Preview.Texture = Target;
    }

    protected override void OnDestroy() => Target?.Release();
}
