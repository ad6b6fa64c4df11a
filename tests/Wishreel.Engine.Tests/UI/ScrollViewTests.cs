/*
 * Checks how a ScrollView reports and changes its position under drags, flings and the wheel. Make
 * builds a view 800 high with content of a chosen height, and the tests then inject input, step
 * frames and read VerticalNormalizedPosition. That value runs from 1 at the top to 0 at the bottom
 * over the content height less the view height, so content of 2000 has 1200 units to scroll.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

public class ScrollViewTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    ScrollView Make(float contentHeight)
    {
        var view = UiTestScene.Box("view", new Rect(0, 200, 720, 800));
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollView>();
        var content = SceneObject.Create("content", view);
        var rt = content.Transform;
        // The content hangs from the view's top edge and stretches to its width, so the x of
        // SizeDelta is 0 and a greater height extends it downwards.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, contentHeight);
        scroll.Content = content;
        world.StepFrames(1);
        return scroll;
    }

    [Fact]
    public void Position_is_one_at_the_top_zero_at_the_bottom_and_below_zero_when_pulled_past_the_end()
    {
        var scroll = Make(2000);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // Pull the content up past its bottom end and hold it there.
        UiTestScene.Drag(world, new Vector2(360, 400), new Vector2(360, 700), release: false);
        Assert.True(scroll.VerticalNormalizedPosition < 0, $"pulled position {scroll.VerticalNormalizedPosition}");
        // The pull is resisted: the content moves less than the pointer did.
        var pulledBy = -scroll.VerticalNormalizedPosition * (2000 - 800);
        // The pointer moved 300 units, so anything under 300 shows resistance, and the lower bound
        // shows that the content did move.
        Assert.InRange(pulledBy, 10, 299);

        // Released, it springs back to the end and rests there at exactly 0 (never a hair below).
        Input.InjectPointer(new Vector2(360, 700), false);
        world.StepFrames(90);
        // Compared without a tolerance, unlike the reads above, because the spring must end on
        // exactly 0.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_fling_keeps_moving_after_release_and_slows_down()
    {
        // Content of 6000 leaves 5200 units to scroll, so the 400 unit drag uses only a small part
        // of the range before the fling takes over.
        var scroll = Make(6000);
        UiTestScene.Drag(world, new Vector2(360, 300), new Vector2(360, 700), steps: 4, release: true);
        var a = scroll.VerticalNormalizedPosition;
        world.StepFrames(10);
        var b = scroll.VerticalNormalizedPosition;
        world.StepFrames(10);
        var c = scroll.VerticalNormalizedPosition;
        Assert.True(b < a && c < b, $"{a} {b} {c}");
        // Both differences cover ten frames, so they compare speeds directly.
        Assert.True(a - b > b - c, "inertia decelerates");
    }

    [Fact]
    public void Short_content_rests_at_the_top_and_reads_below_zero_when_pulled_up()
    {
        var scroll = Make(300);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The content is 500 units shorter than the view, so even this upward drag of 200 has no
        // hidden part to reveal.
        UiTestScene.Drag(world, new Vector2(360, 400), new Vector2(360, 600), release: false);
        Assert.True(scroll.VerticalNormalizedPosition < 0);
    }

    [Fact]
    public void The_wheel_scrolls_the_content_under_the_pointer()
    {
        var scroll = Make(2000);
        var input = Input.State;
        // The pointer is moved over the view, button up, and a frame is stepped before the wheel
        // turns, so that the wheel has content under it to scroll.
        input.InjectPointer(new Vector2(360, 600), false);
        world.StepFrames(1);
        input.InjectWheel(-3); // towards the user: further down the content
        world.StepFrames(1);
        // Three notches move 3 times ScrollSensitivity units, divided by the 1200 unit range.
        Assert.Equal(1f - 3 * scroll.ScrollSensitivity / (2000 - 800), scroll.VerticalNormalizedPosition, 3);
    }
}
