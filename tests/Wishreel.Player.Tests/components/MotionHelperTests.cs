/*
 * Covers the small components that rotate, scale, resize or toggle things in the player. Each test
 * creates its objects in the fixture's world, runs frames and compares transforms or animator
 * parameters with worked-out values. An ordinary frame lasts 1/60 s, which is where the rotation
 * figures come from. Start-up work needs one frame, so tests run it before they measure.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Components;

public class MotionHelperTests : IDisposable
{
    readonly PlayerFixture f = new();
    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(110f, -110f / 60f)]
    [InlineData(0f, 0f)]
    public void A_rotating_image_turns_clockwise_by_its_speed(float speed, float perFrame)
    {
        var rotor = SceneObject.Create("Ring").AddComponent<RotateImage>();
        rotor.rotateSpeed = speed;
        f.Frames(1); // its first frame starts it
        var before = rotor.Transform.LocalEulerAngles.Z;
        f.Frames(1);
        // At 110 degrees a second one frame turns about 1.83 degrees; the negative sign is the
        // clockwise direction.
        Assert.Equal(perFrame, rotor.Transform.LocalEulerAngles.Z - before, 3);
    }

    [Fact]
    public void A_spinner_turns_counter_clockwise_at_240_degrees_a_second_and_the_first_registers()
    {
        // The registered instance is static, so it is cleared first, or a spinner from another
        // test could hold the place, and cleared again at the end.
        RotateObject.Instance = null;
        var spinner = SceneObject.Create("Spinner").AddComponent<RotateObject>();
        var other = SceneObject.Create("Other").AddComponent<RotateObject>();
        f.Frames(1);
        var before = spinner.Transform.LocalEulerAngles.Z;
        f.World.StepFrames(30);
        // Thirty frames are half a second, and half of 240 is 120 degrees.
        Assert.Equal(120f, spinner.Transform.LocalEulerAngles.Z - before, 2);
        Assert.Same(spinner, RotateObject.Instance);
        Assert.NotSame(other, RotateObject.Instance);
        RotateObject.Instance = null;
    }

    /// <summary>
    /// In these rows a width of 720 or more scales the height by (h / w) / 1.78, and a smaller
    /// width scales the width by (w / h) / 0.56. So 2340 / 1080 / 1.78 = 1.2172 and 480 / 800 /
    /// 0.56 = 1.0714. The 719 and 720 rows pin the switch between the two.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1f, 1.2172f)]
    [InlineData(1080, 1920, 1f, 0.9988f)]
    [InlineData(720, 1280, 1f, 0.9988f)]
    [InlineData(480, 800, 1.0714f, 1f)]
    [InlineData(719, 1280, 1.0031f, 1f)]
    public void The_scaler_fits_a_16_by_9_layout_to_the_screen(int w, int h, float x, float y)
    {
        var scale = SetScaler.ScaleFor(w, h);
        Assert.Equal(x, scale.X, 4);
        Assert.Equal(y, scale.Y, 4);
        Assert.Equal(1f, scale.Z);
    }

    [Fact]
    public void The_scaler_sets_its_scale_once_from_the_screen()
    {
        ScreenSettings.Of(f.World).SetWindowSize(1080, 2340);
        var o = SceneObject.Create("Layout");
        o.AddComponent<SetScaler>();
        f.Frames(1);
        Assert.Equal(1.2172f, o.Transform.LocalScale.Y, 4);
        ScreenSettings.Of(f.World).SetWindowSize(480, 800);
        f.Frames(1);
        // The new size would call for a height scale of 1, so the old figure shows that the screen
        // is read only once.
        Assert.Equal(1.2172f, o.Transform.LocalScale.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_render_target_sizer_gives_the_camera_a_screen_sized_target_and_releases_the_old_one(bool hadTarget)
    {
        ScreenSettings.Of(f.World).SetWindowSize(360, 640);
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        var old = hadTarget ? new RenderTexture(10, 10) : null;
        // Stays false when the camera had no target, so comparing it with hadTarget covers both
        // rows.
        bool released = false;
        if (old != null) { old.Released += _ => released = true; cam.TargetTexture = old; }
        var raw = SceneObject.Create("View").AddComponent<RawImage>();
        var sizer = SceneObject.Create("Sizer").AddComponent<ResizeRenderTexture>();
        sizer.mycamera = cam;
        sizer.rawimg = raw;
        f.Frames(1);
        var target = Assert.IsType<RenderTexture>(cam.TargetTexture);
        Assert.Equal((360, 640, 24, 8), (target.Width, target.Height, target.DepthBits, target.AntiAliasing));
        Assert.Same(target, raw.Texture);
        Assert.Equal(hadTarget, released);
    }

    [Fact]
    public void The_menu_switch_starts_shown_and_stays_hidden_once_toggled()
    {
        var gear = new SceneObject("Gear");
        var animator = gear.AddComponent<Animator>();
        // The flag begins as true, so finding it false after one frame proves that the menu
        // cleared it on starting.
        animator.Controller.Parameter("isHidden", true);
        f.World.Scenes.AddRoot(gear);
        var menu = SceneObject.Create("Menu").AddComponent<UIManagerScripts>();
        menu.gearImage = animator;
        f.Frames(1);
        Assert.False(animator.GetBool("isHidden"));
        menu.ToggleMenu();
        // The second call tells setting the flag from flipping it: a flip would be back at false.
        menu.ToggleMenu();
        Assert.True(animator.GetBool("isHidden"));
    }
}
