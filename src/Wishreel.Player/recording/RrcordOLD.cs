using System.Globalization;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The frame-capture recorder. It sits on the recorded camera and, while it runs, hands the camera's
/// rendered picture to the host's capture object ("com/effects/Capturing") by texture handle, at
/// <see cref="videoFrameRate"/> frames per second; the host encodes a silent MP4 in its capture folder.
/// When capturing stops, the player asks the host, one second later, to add the song and write the
/// final video under a dated name (host call "AddSound"); the host reports back through the App
/// state's <c>SoundAdded</c>.
/// <para>Scene or template content starts it (<see cref="StartCapturing"/>); a theme's end event stops
/// it (<see cref="StopCapturing"/> through the card binder, or the <see cref="Player.StopCapturing"/>
/// component). Without a host capture object (inside the editor, or after a failed set-up) every
/// operation does nothing, except that frames are still passed on to the screen and a stop clears
/// <see cref="isRunning"/>.</para>
/// </summary>
public sealed class RrcordOLD : Component
{
    public const string CapturingClass = "com/effects/Capturing";
    public const string AddSoundMethod = "AddSound";
    public const string FinalNamePrefix = "Velvora ";
    /// <summary>Day, month, two-digit year, then the hour on the 12-hour clock (01–12, no AM/PM), minutes, seconds.</summary>
    public const string TimeFormat = "ddMMyy-hhmmss";
    /// <summary>Seconds of game time between a stop and the sound step, so that the host can finish the silent file.</summary>
    public const float SoundStepDelay = 1f;

    // Handles of the host capture class's methods, shared by every recorder (zero: not looked up, or missing).
    public static IntPtr constructorMethodID;
    public static IntPtr initCapturingMethodID;
    /// <summary>Holds the handle of "deleteFile", whatever the name says.</summary>
    public static IntPtr initCapturingstopMethodID;
    public static IntPtr startCapturingMethodID;
    public static IntPtr captureFrameMethodID;
    public static IntPtr stopCapturingMethodID;
    public static IntPtr getDirectoryDCIMMethodID;
    /// <summary>The last recorder created.</summary>
    public static RrcordOLD? _instance;

    /// <summary>Frames per second sent to the host; also the encoder's rate.</summary>
    public int videoFrameRate = 15;
    /// <summary>Passed unchanged to the host encoder, in the host's unit.</summary>
    public int videoBitRate = 3000;
    /// <summary>Prefix of the silent capture file's name.</summary>
    public string fileName = "mute_capturing-";
    /// <summary>Global reference to the host capture object; zero when there is none.</summary>
    [NonSerialized] public IntPtr capturingObject;
    /// <summary>The encoder's frame size (set when the recorder is created).</summary>
    public int SCREEN_WIDTH = 720;
    public int SCREEN_HEIGTH = 1280;
    /// <summary>The host's capture folder, ending as the host gives it; names are appended directly.</summary>
    [NonSerialized] public string? videoDir;
    /// <summary>Game time at which capturing started.</summary>
    [NonSerialized] public float startTime;
    /// <summary>Seconds after <see cref="startTime"/> at which the next frame is due.</summary>
    [NonSerialized] public float nextCaptureTime;
    /// <summary>The host player class's current activity.</summary>
    [NonSerialized] public object? playerActivityContext;
    /// <summary>Name of the silent capture file.</summary>
    [NonSerialized] public string? fullFileName;
    /// <summary>Same as <see cref="fullFileName"/>.</summary>
    [NonSerialized] public string? videopath;
    /// <summary>Name asked for the final video.</summary>
    [NonSerialized] public string? videopathFinal;

    /// <summary>True while frames are being captured.</summary>
    public bool isRunning { get; set; }

    [NonSerialized] bool reportedFrameFailure;

    static HostJni Jni => HostJni.Current;

    // ---- host set-up ----

    protected override void Awake()
    {
        _instance = this;
        SCREEN_WIDTH = 720;
        SCREEN_HEIGTH = 1280;
        if (Platform.InsideEditor)
        {
            isRunning = false;
            return;
        }
        try
        {
            var jni = Jni;
            playerActivityContext = HostContract.CurrentActivity();
            var capturingClass = jni.FindClass(CapturingClass);
            constructorMethodID = jni.GetMethodID(capturingClass, "<init>", "(Landroid/content/Context;II)V");
            if (constructorMethodID == IntPtr.Zero) { Debug.LogError("Can't find Capturing constructor."); return; }
            initCapturingMethodID = jni.GetMethodID(capturingClass, "initCapturing", "(IIII)V");
            if (initCapturingMethodID == IntPtr.Zero) { Debug.LogError("Can't find initCapturing() method."); return; }
            initCapturingstopMethodID = jni.GetMethodID(capturingClass, "deleteFile", "(Ljava/lang/String;)V");
            if (initCapturingstopMethodID == IntPtr.Zero) { Debug.LogError("Can't find deleteFile() method."); return; }
            startCapturingMethodID = jni.GetMethodID(capturingClass, "startCapturing", "(Ljava/lang/String;)V");
            if (startCapturingMethodID == IntPtr.Zero) { Debug.LogError("Can't find startCapturing() method."); return; }
            captureFrameMethodID = jni.GetMethodID(capturingClass, "captureFrame", "(I)V");
            if (captureFrameMethodID == IntPtr.Zero) { Debug.LogError("Can't find captureFrame() method."); return; }
            stopCapturingMethodID = jni.GetMethodID(capturingClass, "stopCapturing", "()V");
            if (stopCapturingMethodID == IntPtr.Zero) { Debug.LogError("Can't find stopCapturingMethodID() method."); return; }
            getDirectoryDCIMMethodID = jni.GetStaticMethodID(capturingClass, "getDirectoryDCIM", "()Ljava/lang/String;");

            videoDir = jni.CallStaticStringMethod(capturingClass, getDirectoryDCIMMethodID);
            // The device's real screen, unlike the fixed size the encoder is set up for.
            var local = jni.NewObject(capturingClass, constructorMethodID, playerActivityContext, Screen.Width, Screen.Height);
            if (local == IntPtr.Zero) { Debug.LogError("--- Can't create Capturing object."); return; }
            capturingObject = jni.NewGlobalRef(local);
            jni.DeleteLocalRef(local);
            jni.DeleteLocalRef(capturingClass);
            isRunning = false;
        }
        catch (Exception e)
        {
            Debug.LogError("Err : " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (capturingObject == IntPtr.Zero) return;
        try
        {
            // A capture cut off by the scene going away would leave a half-made file and a running encoder.
            if (isRunning)
            {
                isRunning = false;
                Debug.LogWarning("The frame capture was still running when its recorder went away; the capture is discarded");
                Jni.CallVoidMethod(capturingObject, stopCapturingMethodID);
                deletecap();
            }
            Jni.DeleteGlobalRef(capturingObject);
        }
        catch (HostCallException e) { Debug.LogWarning("Releasing the frame capture failed: " + e.Message); }
        catch (InvalidOperationException) { /* the world is being torn down with its bridge */ }
        capturingObject = IntPtr.Zero;
    }

    // ---- capturing ----

    /// <summary>Sets the host encoder up and starts the silent file; does nothing without a capture object.</summary>
    public void StartCapturing()
    {
        if (capturingObject == IntPtr.Zero) return;
        try
        {
            var jni = Jni;
            jni.CallVoidMethod(capturingObject, initCapturingMethodID, SCREEN_WIDTH, SCREEN_HEIGTH, videoFrameRate, videoBitRate);
            var name = fileName + "-" + TimePart() + ".mp4";
            fullFileName = name;
            videopath = name;
            jni.CallVoidMethod(capturingObject, startCapturingMethodID, videoDir + fullFileName);
            startTime = Time.TimeSinceStart;
            nextCaptureTime = 0;
            reportedFrameFailure = false;
            isRunning = true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("The frame capture could not start: " + e.Message);
        }
    }

    /// <summary>
    /// After each render of the camera: the picture goes on to the screen (or the camera's target)
    /// unchanged, and while capturing, a frame is sent when one is due. At most one frame is sent per
    /// rendered frame: when rendering is slower than the capture rate, the schedule falls behind.
    /// </summary>
    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Graphics.Blit(source, destination);
        if (!isRunning) return;
        if (Time.TimeSinceStart - startTime < nextCaptureTime) return;
        CaptureFrame((int)source.GetNativeTexturePtr());
        nextCaptureTime += 1f / videoFrameRate;
    }

    /// <summary>Hands a frame, by texture handle, to the host encoder.</summary>
    public void CaptureFrame(int textureID)
    {
        if (capturingObject == IntPtr.Zero) return;
        try
        {
            Jni.CallVoidMethod(capturingObject, captureFrameMethodID, textureID);
        }
        catch (Exception e)
        {
            // Once per capture: a host that refuses frames would otherwise fill the log at the frame rate.
            if (reportedFrameFailure) return;
            reportedFrameFailure = true;
            Debug.LogWarning("The host did not take a captured frame (later failures of this capture are not logged): " + e.Message);
        }
    }

    // ---- stopping and the sound step ----

    /// <summary>The card binder's stop: the same as <see cref="StopCaturingAfterWaterMark"/>.</summary>
    public void StopCapturing() => StopCaturingAfterWaterMark();

    /// <summary>
    /// Stops capturing; with a capture object the host finishes the silent file, and one second of game
    /// time later the sound step runs. A stop while nothing is captured still does both.
    /// </summary>
    public void StopCaturingAfterWaterMark()
    {
        isRunning = false;
        if (capturingObject == IntPtr.Zero) return;
        try
        {
            Jni.CallVoidMethod(capturingObject, stopCapturingMethodID);
            Invoke(nameof(AddAdudio), SoundStepDelay);
        }
        catch (Exception e)
        {
            Debug.LogWarning("The frame capture could not be stopped: " + e.Message);
        }
    }

    /// <summary>The sound step: the music stops, the loading animation covers the scene, and the host is asked to add the song.</summary>
    public void AddAdudio()
    {
        StackManager.Instance?.audioSource?.Stop();
        var scene = RecordVideo.Instance;
        if (scene == null || scene.IsDestroyed)
        {
            Debug.LogError("The captured video's sound step needs the recording scene, which is not running; the song was not added");
            return;
        }
        scene.CreateAnimation();
        videoCreate();
    }

    /// <summary>Asks the host to put the song into the silent file and write the final video under a dated name.</summary>
    public void videoCreate()
    {
        videopathFinal = FinalNamePrefix + TimePart() + ".mp4";
        // A failed call is logged and ignored by the host contract.
        HostContract.Call(HostContract.ImageReOrderActivity, AddSoundMethod, videoDir + fullFileName, videopathFinal);
    }

    /// <summary>Asks the host to delete the silent capture file.</summary>
    public void deletecap()
    {
        if (capturingObject == IntPtr.Zero) return;
        try
        {
            Jni.CallVoidMethod(capturingObject, initCapturingstopMethodID, videoDir + fullFileName);
        }
        catch (Exception e)
        {
            Debug.LogWarning("The captured file could not be deleted: " + e.Message);
        }
    }

    static string TimePart() => LocalClock.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
}
