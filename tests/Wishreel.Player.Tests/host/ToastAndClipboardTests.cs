/*
 * Checks copying and toasts on both kinds of host. For Android, UseAndroidHost registers doubles
 * of the platform classes on the fixture's bridge, and these note clips, toasts and their order in
 * the lists below. For the desktop, the tests read the clipboard and the DesktopToast component
 * instead. HostPlatform.OnAndroid chooses the branch, so it must be set before ShowToast or
 * UserData is used.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Host;

public class ToastAndClipboardTests : IDisposable
{
    readonly PlayerFixture f = new();
    readonly List<string> androidToasts = new();
    readonly List<string> androidClips = new();
    readonly List<string> order = new();

    public void Dispose()
    {
        // These two are static and outlive the fixture. Left as they are, a forced platform or an
        // old ShowToast would carry over into later tests.
        HostPlatform.OnAndroid = Platform.Kind == PlatformKind.Android;
        ShowToast.instance = null;
        f.Dispose();
    }

    /// <summary>An Android host double: the platform classes by their names, the UI thread as the next frame.</summary>
    void UseAndroidHost()
    {
        HostPlatform.OnAndroid = true;
        var b = f.Bridge;
        var clipboard = new HostObject("android.content.ClipboardManager", b)
            .Method("setPrimaryClip", a => { androidClips.Add((string)a[0]!); order.Add("clip"); });
        var context = new HostObject("android.content.Context", b);
        // runOnUiThread posts the work to the world instead of running it at once, so nothing is
        // copied or shown until a frame runs.
        var activity = new HostObject("android.app.Activity", b)
            .Method("getApplicationContext", _ => context)
            .Method("runOnUiThread", a => { var work = (Action)a[0]!; f.World.Post(work); })
            .Method("getSystemService", a => (string)a[0]! == "clipboard" ? clipboard : null);
        b.Register(new HostClassDefinition(b.ClassName(HostContract.HostPlayer)).Field("currentActivity", activity));
        // The prefix marks text that went through String.valueOf: toasts are expected with it,
        // clipboard text without it.
        b.Register(new HostClassDefinition("java.lang.String").Method("valueOf", a => "java:" + a[0]));
        b.Register(new HostClassDefinition("android.content.Context").Field("CLIPBOARD_SERVICE", "clipboard"));
        // A wrong label is not reported here. It replaces the copied text with "wrong label", so
        // the clipboard assertion fails later.
        b.Register(new HostClassDefinition("android.content.ClipData").Method("newPlainText", a => (string)a[0]! == "korvaLin" ? (string)a[1]! : "wrong label"));
        b.Register(new HostClassDefinition("android.widget.Toast").Field("LENGTH_SHORT", 0)
            .Method("makeText", a =>
            {
                Assert.Same(context, a[0]);
                Assert.Equal(0, a[2]);
                // The text is fixed when makeText runs, not when show does, so each toast reports
                // what it was made with.
                var text = (string)a[1]!;
                return new HostObject("android.widget.Toast", b).Method("show", _ => { androidToasts.Add(text); order.Add("toast"); });
            }));
    }

    ShowToast MakeShowToast() => SceneObject.Create("ShowToast").AddComponent<ShowToast>();

    [Fact]
    public void On_Android_copying_puts_the_text_on_the_clipboard_then_shows_it_as_a_toast()
    {
        UseAndroidHost();
        var toast = MakeShowToast();
        toast.ToAndroidClipBoard("https://example.org/v.mp4");
        Assert.Empty(androidClips); // the work runs on the user-interface thread, later
        f.Frames(3);
        Assert.Equal(new[] { "https://example.org/v.mp4" }, androidClips);
        Assert.Equal(new[] { "java:https://example.org/v.mp4" }, androidToasts);
        Assert.Equal(new[] { "clip", "toast" }, order);
    }

    [Fact]
    public void Two_toast_requests_in_one_frame_show_the_second_text_twice()
    {
        UseAndroidHost();
        var screen = SceneObject.Create("UserData").AddComponent<UserData>();
        (screen.HostPlayer, screen.currentActivity, screen.context) = HostPlatform.MakeHandles();
        screen.showToastOnUiThread("first");
        // Each request only posts work, and the text is read when that work runs. Both run after
        // this line, so both find "second" and "first" is never shown.
        screen.showToastOnUiThread("second");
        f.Frames(2);
        Assert.Equal(new[] { "java:second", "java:second" }, androidToasts);
    }

    [Fact]
    public void On_the_desktop_copying_uses_the_clipboard_and_draws_the_toast_for_two_seconds()
    {
        HostPlatform.OnAndroid = false;
        var toast = MakeShowToast();
        toast.ToAndroidClipBoard("copied text");
        f.Frames(2);
        Assert.Equal("copied text", Clipboard.Current.GetText());
        var shown = f.World.FindComponents<DesktopToast>().Single();
        Assert.Equal("copied text", shown.Showing);
        Assert.True(shown.SceneObject.Scene!.Name == "KeptAcrossScenes");

        // The toast is still up after 1.5 seconds and gone after 1.5 + 0.6 = 2.1, which brackets
        // the two-second limit without depending on the exact frame.
        f.World.StepSeconds(1.5);
        Assert.Equal("copied text", shown.Showing);
        f.World.StepSeconds(0.6);
        Assert.Null(shown.Showing);
        Assert.Empty(f.Calls); // nothing went to the host
    }

    [Fact]
    public void A_second_ShowToast_in_a_later_scene_destroys_itself()
    {
        HostPlatform.OnAndroid = false;
        // The builder runs at each load, so loading MainMenu twice makes two ShowToast components,
        // of which only the first may survive.
        f.AddScene("MainMenu", () =>
        {
            var o = new SceneObject("ShowToast");
            o.AddComponent<ShowToast>();
            return new[] { o };
        });
        f.World.Scenes.LoadScene("MainMenu");
        // Read before any frame runs, so the instance must already be set by the load itself.
        var first = ShowToast.instance!;
        f.World.Scenes.LoadScene("MainMenu");
        // The newcomer's removal needs frames to take effect before the components are counted.
        f.Frames();
        Assert.Same(first, ShowToast.instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(f.World.FindComponents<ShowToast>());
    }
}
