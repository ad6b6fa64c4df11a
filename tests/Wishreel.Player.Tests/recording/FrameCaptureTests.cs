/*
 * Runs the recorder `RrcordOLD` against a fake host capture class and checks which host calls it
 * makes, in what order and with what arguments. A test first edits the `members` table if it wants
 * a failure, then calls `Recorder()`, which registers the fake class and adds the component, whose
 * set-up runs at once. Starting, stepping frames and stopping then leave entries in the fixture's
 * call list, which `CaptureCalls`, `CallsOf` and `Members` filter. The recorder, the recording
 * scene and the stop hook register themselves in static fields, so `Dispose` clears these after
 * each test.
 */
using Wishreel.Backends.Null;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// The frame-capture recorder against a host capture class that only records its calls: set-up,
/// names, frame pacing on a headless renderer, stops and the sound step, and the end-of-theme hooks.
/// </summary>
public sealed class FrameCaptureTests : IDisposable
{
    /// <summary>
    /// Ends with a slash because the file names are appended to it directly, as in "/captures/" +
    /// "mute_capturing--311219-050509.mp4".
    /// </summary>
    const string Folder = "/captures/";
    const string CapturingClass = "com.effects.Capturing";

    readonly PlayerFixture F = new();
    readonly NullPainter painter;
    readonly StackManager app;
    readonly UserData screen;

    /// <summary>What the fake capture class does for each member, by name; a test removes or replaces entries.</summary>
    readonly Dictionary<string, Action<HostClassDefinition>> members = new()
    {
        ["<init>"] = d => d.Constructor("(Landroid/content/Context;II)V", _ => new object()),
        ["initCapturing"] = d => d.InstanceMethod("initCapturing", "(IIII)V", (_, _) => null),
        ["deleteFile"] = d => d.InstanceMethod("deleteFile", "(Ljava/lang/String;)V", (_, _) => null),
        ["startCapturing"] = d => d.InstanceMethod("startCapturing", "(Ljava/lang/String;)V", (_, _) => null),
        ["captureFrame"] = d => d.InstanceMethod("captureFrame", "(I)V", (_, _) => null),
        ["stopCapturing"] = d => d.InstanceMethod("stopCapturing", "()V", (_, _) => null),
        ["getDirectoryDCIM"] = d => d.Method("getDirectoryDCIM", "()Ljava/lang/String;", _ => Folder),
    };

    /// <summary>
    /// Prepares the world before a recorder exists. The clock is fixed so that names built from the
    /// time can be predicted, and the loading template is added before the first frame runs.
    /// </summary>
    public FrameCaptureTests()
    {
        painter = NullBackend.Attach(F.World);
        (app, screen) = F.AppStateAndScreen();
        F.World.SetService(LocalClock.Fixed(new DateTime(2019, 12, 31, 17, 5, 9)));
        F.AddBuiltin(RecordVideo.ScreenLoadingTemplate, PlayerFixture.OneObject(RecordVideo.ScreenLoadingTemplate));
        F.Frames(1); // the personalisation screen registers when it starts
    }

    /// <summary>
    /// Puts the static state back before the world goes away. Statics outlive a fixture, so an
    /// editor flag or an instance left behind would change how the next test's recorder sets itself
    /// up.
    /// </summary>
    public void Dispose()
    {
        Platform.InsideEditor = false;
        RrcordOLD._instance = null;
        RecordVideo.Instance = null;
        StopCapturing.instance = null;
        F.Dispose();
    }

    /// <summary>
    /// Builds the host class from whatever `members` holds at this moment. A later change to the
    /// table has no effect until this runs again, which happens with the next `Recorder()` call.
    /// </summary>
    void RegisterCapturing()
    {
        var d = new HostClassDefinition(CapturingClass);
        foreach (var add in members.Values) add(d);
        F.Bridge.Register(d);
    }

    /// <summary>
    /// Registers the host class before adding the component, because the recorder looks its methods
    /// up while it is being added; tests read the result without stepping a frame. The camera goes
    /// on the same object first, since the recorder works on that camera's picture.
    /// </summary>
    RrcordOLD Recorder()
    {
        RegisterCapturing();
        var camera = SceneObject.Create("RecordingCamera");
        camera.AddComponent<Camera>();
        return camera.AddComponent<RrcordOLD>();
    }

    /// <summary>A recording scene controller that is registered but not started (its start would load a theme).</summary>
    RecordVideo RecordingScene()
    {
        var o = SceneObject.Create("RecordVideo");
        // Must come before the component is added: on an active object the controller would start
        // with the next frames. `Instance` is set by hand below, so code that looks for the scene
        // finds it.
        o.SetActive(false);
        return RecordVideo.Instance = o.AddComponent<RecordVideo>();
    }

    /// <summary>Calls of the capture class and the sound step (the personalisation screen makes its own).</summary>
    IEnumerable<HostCall> CaptureCalls => F.Calls.Where(c => c.ClassName == CapturingClass || c.Member == RrcordOLD.AddSoundMethod);
    /// <summary>
    /// Filters the live call list anew at each use, so the same expression gives more entries after
    /// further frames have run.
    /// </summary>
    IEnumerable<HostCall> CallsOf(string member) => CaptureCalls.Where(c => c.Member == member);
    IEnumerable<string> Members => CaptureCalls.Select(c => c.Member);

    /// <summary>
    /// Texts compared as whole messages. Failures reported as "Err : " plus details are not listed,
    /// because their wording varies; tests match those by their beginning.
    /// </summary>
    static readonly string[] SetUpErrors =
    {
        "Can't find Capturing constructor.", "Can't find initCapturing() method.", "Can't find deleteFile() method.",
        "Can't find startCapturing() method.", "Can't find captureFrame() method.", "Can't find stopCapturingMethodID() method.",
        "--- Can't create Capturing object.",
    };

    // ---- set-up ----

    [Fact]
    public void The_set_up_makes_one_capture_object_in_the_host_folder_and_keeps_only_a_global_reference()
    {
        // Set-up is finished when `Recorder()` returns, so no frame is stepped before the checks.
        var r = Recorder();
        Assert.Same(r, RrcordOLD._instance);
        Assert.NotEqual(IntPtr.Zero, r.capturingObject);
        Assert.Equal(Folder, r.videoDir);
        Assert.False(r.isRunning);
        Assert.Equal((720, 1280), (r.SCREEN_WIDTH, r.SCREEN_HEIGTH));
        // The order matters: the folder is asked for before the object is made, and
        // `initCapturing` is absent because it waits for the start of a capture.
        Assert.Equal(new[] { "getDirectoryDCIM", "<init>" }, Members);
        var made = CallsOf("<init>").Single();
        Assert.Equal(HostCallKind.Constructor, made.Kind);
        // The activity argument is a host object, so it is turned into its text for the
        // comparison; the two sizes stay numbers and are compared with the engine's own screen
        // size.
        Assert.Equal(new object?[] { "<android.app.Activity>", Wishreel.Engine.Screen.Width, Wishreel.Engine.Screen.Height }, made.Arguments.Select(a => a is HostObject o ? o.ToString() : a));
        Assert.Equal(1, F.Bridge.Jni.LiveReferences); // the class and the object's local references were released
        Assert.DoesNotContain(F.World.Log.Recent, l => SetUpErrors.Contains(l.Text) || l.Text.StartsWith("Err : "));
    }

    /// <summary>
    /// Each case breaks one or more entries and names the single message expected. In the last case
    /// two methods are broken, but only `initCapturing` is reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "<init>" }, "Can't find Capturing constructor.")]
    [InlineData(new[] { "initCapturing" }, "Can't find initCapturing() method.")]
    [InlineData(new[] { "deleteFile" }, "Can't find deleteFile() method.")]
    [InlineData(new[] { "startCapturing" }, "Can't find startCapturing() method.")]
    [InlineData(new[] { "captureFrame" }, "Can't find captureFrame() method.")]
    [InlineData(new[] { "stopCapturing" }, "Can't find stopCapturingMethodID() method.")]
    [InlineData(new[] { "initCapturing", "captureFrame" }, "Can't find initCapturing() method.")] // the first missing one ends the set-up
    public void A_missing_or_differently_signed_method_is_logged_and_leaves_no_capture_object(string[] missing, string error)
    {
        // Entries are replaced, not removed, so the name still exists on the host and only the
        // signature differs. This shows that the lookup goes by name and signature together.
        foreach (var name in missing)
            members[name] = name == "<init>"
                ? d => d.Constructor("(Landroid/content/Context;)V", _ => new object())
                : d => d.InstanceMethod(name, "(J)V", (_, _) => null); // same name, another signature
        var r = Recorder();

        Assert.Equal(IntPtr.Zero, r.capturingObject);
        Assert.Equal(new[] { error }, F.World.Log.Recent.Select(l => l.Text).Where(SetUpErrors.Contains));
        // Not even `getDirectoryDCIM` has been called, so the method lookups come before the
        // folder lookup and the constructor.
        Assert.Empty(CaptureCalls);
        // A recorder without a capture object must accept a start, rendered frames and a stop
        // quietly. The 1.5 seconds reach past the one-second wait before the sound step, so a late
        // call would show too.
        r.StartCapturing();
        F.Frames(3);
        r.StopCaturingAfterWaterMark();
        F.World.StepSeconds(1.5);
        Assert.Empty(CaptureCalls);
    }

    /// <summary>
    /// Each row holds a label for the failure message, a change to the `members` table and the
    /// beginning of the log line expected. The last row gives only "Err : ", so any text may follow
    /// it.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, Action<HostClassDefinition>>>, string> SetUpFailures => new()
    {
        { "a constructor that makes nothing", m => m["<init>"] = d => d.Constructor("(Landroid/content/Context;II)V", _ => null), "--- Can't create Capturing object." },
        { "a constructor that throws", m => m["<init>"] = d => d.Constructor("(Landroid/content/Context;II)V", _ => throw new InvalidOperationException("no encoder here")), "Err : Host call com.effects.Capturing.<init>(<android.app.Activity>, 720, 1280) failed: InvalidOperationException: no encoder here" },
        { "a folder lookup that throws", m => m["getDirectoryDCIM"] = d => d.Method("getDirectoryDCIM", "()Ljava/lang/String;", _ => throw new IOException("no storage")), "Err : Host call com.effects.Capturing.getDirectoryDCIM() failed: IOException: no storage" },
        { "no folder lookup at all", m => m.Remove("getDirectoryDCIM"), "Err : " },
    };

    [Theory]
    [MemberData(nameof(SetUpFailures))]
    public void A_failed_set_up_is_logged_and_leaves_no_capture_object(string what, Action<Dictionary<string, Action<HostClassDefinition>>> change, string error)
    {
        // Has to run before `Recorder()`, which copies the table into the registered class.
        change(members);
        var r = Recorder();
        Assert.Equal(IntPtr.Zero, r.capturingObject);
        // Looks for a message that begins with the expected text, and on failure prints the whole
        // recent log, since a bare false would not tell which message came instead.
        Assert.True(F.World.Log.Recent.Any(l => l.Text.StartsWith(error, StringComparison.Ordinal)), $"{what}: {string.Join(" | ", F.World.Log.Recent.Select(l => l.Text))}");
    }

    [Fact]
    public void A_host_without_the_capture_class_gets_no_calls_and_inside_the_editor_nothing_is_looked_up()
    {
        // The fixture's host answers every class by name, but has no capture members with signatures.
        var camera = SceneObject.Create("RecordingCamera");
        camera.AddComponent<Camera>();
        var r = camera.AddComponent<RrcordOLD>();
        Assert.True(F.Logged("Can't find Capturing constructor."));
        Assert.Equal(IntPtr.Zero, r.capturingObject);

        Platform.InsideEditor = true;
        // Remembers where the log stands, because the first half of the test has already logged a
        // constructor error that must not count against the editor case.
        var logged = F.World.Log.Count;
        // This time the complete capture class is registered, so the lack of calls comes from the
        // editor flag and not from a missing member. The newer recorder also takes over
        // `_instance`.
        var inEditor = Recorder();
        Assert.Same(inEditor, RrcordOLD._instance);
        Assert.Equal(IntPtr.Zero, inEditor.capturingObject);
        Assert.Empty(CaptureCalls);
        Assert.DoesNotContain(F.World.Log.Since(logged), l => SetUpErrors.Contains(l.Text));
    }

    // ---- names ----

    [Theory]
    [InlineData(2019, 12, 31, 17, 5, 9, "311219-050509")]
    [InlineData(2020, 1, 2, 0, 30, 7, "020120-123007")] // just after midnight is 12 on the 12-hour clock
    [InlineData(2020, 1, 2, 12, 0, 0, "020120-120000")]
    public void The_capture_and_the_final_video_are_named_by_the_local_time_on_the_12_hour_clock(int y, int mo, int d, int h, int mi, int s, string time)
    {
        // Replaces the constructor's clock before the capture starts. 31 December 2019 at 17:05:09
        // becomes day, month and two-digit year "311219", then "050509", because 17 is 5 on the
        // 12-hour clock.
        F.World.SetService(LocalClock.Fixed(new DateTime(y, mo, d, h, mi, s)));
        var r = Recorder();
        var scene = RecordingScene();
        r.StartCapturing();

        Assert.Equal(new object[] { 720, 1280, 15, 3000 }, CallsOf("initCapturing").Single().Arguments);
        // The host gets the full path of the silent video, while `fullFileName` and `videopath`
        // hold the name without the folder.
        var silent = Folder + "mute_capturing--" + time + ".mp4";
        Assert.Equal(new object[] { silent }, CallsOf("startCapturing").Single().Arguments);
        Assert.Equal("mute_capturing--" + time + ".mp4", r.fullFileName);
        Assert.Equal(r.fullFileName, r.videopath);
        Assert.True(r.isRunning);

        r.StopCaturingAfterWaterMark();
        // Steps past the one-second wait between the stop and the sound step.
        F.World.StepSeconds(1.5);
        var addSound = CallsOf("AddSound").Single();
        Assert.Equal(F.Bridge.ClassName(HostContract.ImageReOrderActivity), addSound.ClassName);
        Assert.IsType<HostObject>(addSound.Arguments[0]);
        // The first argument is a host object and is checked by type above, so it is skipped here.
        // The silent video is passed with its folder and the final video by name only.
        Assert.Equal(new object[] { silent, "Velvora " + time + ".mp4" }, addSound.Arguments.Skip(1));
        Assert.Equal("Velvora " + time + ".mp4", r.videopathFinal);
        Assert.NotNull(scene.LogoAnimation);
    }

    // ---- frames ----

    [Fact]
    public void The_first_frame_goes_on_the_first_render_after_the_start_as_the_handle_of_the_cameras_picture()
    {
        // Two frames are rendered before the start, so the single call found later also proves
        // that nothing is sent while the recorder is idle.
        var r = Recorder();
        F.Frames(2);
        r.StartCapturing();
        F.Frames(1);

        var frame = CallsOf("captureFrame").Single();
        // The host receives a plain number, not a picture. Looking that number up must lead back
        // to a live render texture of the canvas size.
        var handle = Assert.IsType<int>(frame.Arguments.Single());
        var picture = Assert.IsType<RenderTexture>(TextureHandles.Find(handle));
        Assert.Equal((ScreenCanvas.Width, ScreenCanvas.Height), (picture.Width, picture.Height));
        Assert.Same(picture, painter.LastBlit?.source); // the very picture that went on to the screen
    }

    /// <summary>
    /// At 60 rendered frames a second, 240 frames last 4 seconds, and 15 captures a second make 60;
    /// the range allows one either way. At 10 a second, 20 frames last 2 seconds, in which 30 would
    /// be due, but only 20 can be sent.
    /// </summary>
    [Theory]
    [InlineData(60, 240, 59, 61)]   // about one rendered frame in four
    [InlineData(30, 120, 59, 61)]   // one in two
    [InlineData(10, 20, 20, 20)]    // slower than the capture rate: one per rendered frame, no catching up
    public void Frames_are_sent_at_the_capture_rate_and_at_most_one_per_rendered_frame(int renderRate, int frames, int least, int most)
    {
        var r = Recorder();
        r.StartCapturing();
        F.World.StepFrames(frames, 1.0 / renderRate);
        var sent = CallsOf("captureFrame").Count();
        Assert.InRange(sent, least, most);
        // The next due time moves on by 1/15 second for each frame sent, not with the clock: 60
        // sent frames give 4.0, and in the slow case 20 give about 1.333 although 2 seconds have
        // passed.
        Assert.Equal(sent / 15f, r.nextCaptureTime, 3);
    }

    [Fact]
    public void Every_render_is_passed_on_to_the_screen_whether_capturing_or_not()
    {
        // The counts add up over all three phases: 5 frames before the start, 3 while capturing
        // and 5 after the stop make 13 blits. A null destination is the screen itself, so a
        // skipped blit would leave a frame undrawn.
        var r = Recorder();
        F.Frames(5);
        Assert.Equal(5, painter.Blits);
        Assert.Null(painter.LastBlit?.destination);
        r.StartCapturing();
        F.Frames(3);
        r.StopCaturingAfterWaterMark();
        F.Frames(5);
        Assert.Equal(13, painter.Blits);
        Assert.Single(CallsOf("captureFrame")); // 3 frames at 60 fps: only the first was due
    }

    // ---- stops and the sound step ----

    [Fact]
    public void A_stop_while_not_capturing_still_finishes_the_host_file_and_asks_for_the_sound_a_second_later()
    {
        var r = Recorder();
        // Needed for the sound step, which asks the host for nothing when no recording scene is
        // registered.
        RecordingScene();
        app.audioSource!.Clip = AudioClip.Create("song", new float[48000], 1, 48000);
        app.audioSource.Play();
        r.StopCaturingAfterWaterMark();

        // `stopCapturing` reaches the host at once, although neither `initCapturing` nor
        // `startCapturing` was ever called.
        Assert.Equal(new[] { "getDirectoryDCIM", "<init>", "stopCapturing" }, Members);
        // The two steps lie on either side of the one-second wait: nothing has been asked after
        // 0.9 seconds, and the call is there after 1.1.
        F.World.StepSeconds(0.9);
        Assert.Empty(CallsOf("AddSound"));
        Assert.True(app.audioSource.IsPlaying);
        F.World.StepSeconds(0.2);
        Assert.Single(CallsOf("AddSound"));
        Assert.False(app.audioSource.IsPlaying);
        Assert.False(r.isRunning);
    }

    [Fact]
    public void Without_the_recording_scene_the_sound_step_says_so_and_asks_the_host_nothing()
    {
        // `RecordingScene()` is left out on purpose here, so the delayed sound step finds no scene
        // and logs a message instead of calling `AddSound`.
        var r = Recorder();
        r.StartCapturing();
        r.StopCaturingAfterWaterMark();
        F.World.StepSeconds(1.5);
        Assert.Empty(CallsOf("AddSound"));
        Assert.True(F.Logged("The captured video's sound step needs the recording scene, which is not running; the song was not added"));
    }

    [Fact]
    public void Failing_host_calls_are_caught_a_failed_start_captures_nothing_and_frame_failures_are_logged_once()
    {
        // Only the start throws; set-up succeeds. The exception must end up in the log, with
        // `isRunning` false so that later renders send nothing.
        members["startCapturing"] = d => d.InstanceMethod("startCapturing", "(Ljava/lang/String;)V", (_, _) => throw new IOException("disk gone"));
        var r = Recorder();
        r.StartCapturing();
        F.Frames(10);
        Assert.False(r.isRunning);
        Assert.Empty(CallsOf("captureFrame"));
        Assert.Contains(F.World.Log.Recent, l => l.Text.StartsWith("The frame capture could not start:") && l.Text.Contains("disk gone"));

        members["startCapturing"] = d => d.InstanceMethod("startCapturing", "(Ljava/lang/String;)V", (_, _) => null);
        members["captureFrame"] = d => d.InstanceMethod("captureFrame", "(I)V", (_, _) => throw new IOException("encoder gone"));
        // A second recorder is made because the changed entries only count once the class is
        // registered again. The first one sent no frames, so the count below belongs to this one
        // alone.
        var second = Recorder();
        second.StartCapturing();
        F.Frames(60);
        Assert.True(second.isRunning);
        // 60 frames at 60 a second last one second, so about 15 calls are due. Each of them fails,
        // yet capturing goes on at the same pace and the log gets a single line.
        Assert.InRange(CallsOf("captureFrame").Count(), 14, 16);
        Assert.Single(F.World.Log.Recent, l => l.Text.StartsWith("The host did not take a captured frame"));
    }

    [Fact]
    public void A_recorder_destroyed_while_capturing_discards_its_capture_and_releases_the_capture_object()
    {
        var r = Recorder();
        r.StartCapturing();
        F.Frames(2);
        SceneObject.Destroy(r.SceneObject);
        // One frame lets the destruction run to its end before the host calls are read.
        F.Frames(1);
        // The order matters: the host has to finish with the file before it is told to delete it.
        Assert.Equal(new[] { "stopCapturing", "deleteFile" }, Members.Where(m => m is "stopCapturing" or "deleteFile"));
        Assert.Equal(new object[] { Folder + r.fullFileName }, CallsOf("deleteFile").Single().Arguments);
        // Set-up left one live reference, the global one to the capture object; destroying the
        // recorder must give it back.
        Assert.Equal(0, F.Bridge.Jni.LiveReferences);
        Assert.Null(RrcordOLD._instance);
    }

    // ---- end-of-theme hooks ----

    [Fact]
    public void StopCapturing_stops_the_capture_while_exporting_and_otherwise_asks_what_next()
    {
        // The hook takes one of two ways depending on `app.IsExported`, and both are tried on the
        // same recorder.
        var r = Recorder();
        r.StartCapturing();
        var hook = r.SceneObject.AddComponent<StopCapturing>();
        Assert.Same(hook, StopCapturing.instance);

        app.IsExported = true;
        hook.stopCaptur();
        Assert.False(r.isRunning);
        Assert.Single(CallsOf("stopCapturing"));
        Assert.Empty(app.stack);

        app.IsExported = false;
        // The popup needs a parent to hang under and a template to load, so both are in place
        // before the second call.
        screen.PopUpParent = SceneObject.Create("Popups");
        F.AddBuiltin("PopupAskPreview", PlayerFixture.OneObject("PopupAskPreview"));
        hook.stopCaptur();
        Assert.Equal("PopupAskPreview", app.Peek()?.Name);
        // Still the one call from the exporting half, so the way that asks what next does not stop
        // the capture again.
        Assert.Single(CallsOf("stopCapturing"));
    }

    [Fact]
    public void A_card_that_ends_while_exporting_stops_the_frame_capture()
    {
        // The card sits on an object of its own and has no link to the recorder, so its stop has
        // to find the recorder through the static instance.
        var r = Recorder();
        RecordingScene();
        r.StartCapturing();
        var card = SceneObject.Create("Card").AddComponent<CardImageLoop>();
        app.IsExported = true;
        card.stopCaptur();
        F.World.StepSeconds(1.5);
        Assert.False(r.isRunning);
        Assert.Equal(new[] { "stopCapturing", "AddSound" }, Members.Where(m => m is "stopCapturing" or "AddSound"));
    }
}
