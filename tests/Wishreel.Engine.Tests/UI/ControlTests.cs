/*
 * Checks buttons, toggles, sliders and the back key by feeding pointer and key input to a world
 * and stepping frames. UiTestScene places boxes by rectangle and plays taps and drags, while some
 * tests inject the pointer directly to stop halfway through a press. Injected input is handled
 * when frames run, so a test has to step the world before it checks the outcome. Each test has its
 * own world, because the test framework makes a new instance of the class for each one.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.UI;

public class ControlTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    Button MakeButton(string name, Rect r, SceneObject? parent = null)
    {
        // The image gives the button an area for the pointer to hit; the button draws its pressed
        // tint through it as well.
        var o = UiTestScene.Box(name, r, parent);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    [Fact]
    public void A_tap_clicks_the_topmost_button_and_a_backdrop_above_it_blocks_it()
    {
        var below = MakeButton("below", new Rect(100, 100, 200, 100));
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        UiTestScene.Tap(world, below.SceneObject);
        Assert.Equal(1, clicks);

        // A full-screen image drawn later (a popup backdrop) takes the press; nothing handles it, nothing clicks.
        var backdrop = UiTestScene.Box("backdrop", new Rect(0, 0, 720, 1280));
        backdrop.AddComponent<Image>();
        UiTestScene.Tap(world, below.SceneObject);
        Assert.Equal(1, clicks);

        // With RaycastTarget off the backdrop is still there and still on top, but the press
        // passes through to the button.
        backdrop.GetComponent<Image>()!.RaycastTarget = false;
        UiTestScene.Tap(world, below.SceneObject);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_released_elsewhere_does_not_click()
    {
        var b = MakeButton("b", new Rect(100, 100, 200, 100));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        UiTestScene.Tap(world, b.SceneObject);
        Assert.Equal(0, clicks);

        b.Interactable = true;
        // The press lands inside the button, which spans 100 to 300 by 100 to 200, and the release
        // lands well outside it.
        Input.InjectPointer(new Vector2(200, 150), true);
        Input.InjectPointer(new Vector2(600, 900), false);
        world.StepFrames(3);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Handles both clicks and drags, so the tests can see which of the two a gesture turned into.
    /// </summary>
    sealed class TapOrCarry : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Clicks, Ends;
        public void OnPointerClick(PointerEventData e) => Clicks++;
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) { }
        public void OnEndDrag(PointerEventData e) => Ends++;
    }

    [Fact]
    public void An_object_pressed_to_open_and_dragged_to_move_is_clicked_by_a_tap_and_not_by_a_drag()
    {
        var tile = UiTestScene.Box("tile", new Rect(100, 100, 100, 100));
        tile.AddComponent<Image>();
        var handler = tile.AddComponent<TapOrCarry>();
        UiTestScene.Tap(world, tile);
        Assert.Equal((1, 0), (handler.Clicks, handler.Ends));
        // The pointer moves 40 units and is released still over the tile, which ends at 200. It is
        // therefore the drag, not leaving the tile, that prevents the click.
        UiTestScene.Drag(world, new Vector2(150, 150), new Vector2(190, 150));
        Assert.Equal((1, 1), (handler.Clicks, handler.Ends));
    }

    [Fact]
    public void A_pressed_button_shows_the_pressed_tint_over_its_own_colour()
    {
        var b = MakeButton("b", new Rect(100, 100, 200, 100));
        var image = b.GetComponent<Image>()!;
        image.Color = new Color(1, 0, 0);
        Input.InjectPointer(b.SceneObject.CanvasCenter(), true);
        world.StepFrames(1);
        // The image's own red is 1, so the drawn red comes out as exactly that of the pressed
        // tint.
        Assert.Equal(b.PressedColor.R, image.DrawColor.R, 3);
        Assert.Equal(1f, image.Color.R); // the template's colour is untouched
        Input.InjectPointer(b.SceneObject.CanvasCenter(), false);
        world.StepFrames(1);
        // Asks only that the red has started to rise, so a gradual return over several frames
        // passes too.
        Assert.True(image.DrawColor.R > b.PressedColor.R);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_every_change()
    {
        var groupObject = SceneObject.Create("group");
        var group = groupObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var o = UiTestScene.Box($"t{i}", new Rect(100, 100 + i * 150, 200, 100), groupObject);
            o.AddComponent<Image>();
            var t = o.AddComponent<Toggle>();
            t.Group = group;
            t.IsOn = i == 0;
            // Listeners capture the variable, not its value. Without this copy they would all
            // share i and report "t3" after the loop.
            int n = i;
            t.OnValueChanged.AddListener(v => changes.Add($"t{n}={v}"));
            toggles.Add(t);
        }
        world.StepFrames(1);
        UiTestScene.Tap(world, toggles[2].SceneObject);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.Contains("t2=True", changes);
        Assert.Contains("t0=False", changes);

        // Tapping the one that is on keeps it on (switching off is not allowed).
        UiTestScene.Tap(world, toggles[2].SceneObject);
        Assert.True(toggles[2].IsOn);

        // Writing the field directly is noticed too.
        changes.Clear();
        toggles[1].IsOn = true;
        // The write itself reports nothing; the change is picked up when the next frame runs.
        world.StepFrames(1);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The list was cleared just before, so this checks the exact reports and their order.
        Assert.Equal(new[] { "t2=False", "t1=True" }, changes); // the others switch off first
    }

    [Fact]
    public void A_slider_follows_the_pointer_within_its_range()
    {
        var o = UiTestScene.Box("slider", new Rect(100, 600, 400, 40));
        o.AddComponent<Image>();
        var s = o.AddComponent<Slider>();
        s.MinValue = 10; s.MaxValue = 20;
        // Starts outside the slider's range, so 17.5 can only have come from the listener.
        float reported = -1;
        s.OnValueChanged.AddListener(v => reported = v);
        world.StepFrames(1);
        UiTestScene.Drag(world, new Vector2(150, 620), new Vector2(400, 620));
        // The track runs from 100 to 500, so 400 is 0.75 of the way, and 10 + 0.75 * 10 = 17.5.
        Assert.Equal(17.5f, s.Value, 2);
        Assert.Equal(17.5f, reported, 2);
        UiTestScene.Drag(world, new Vector2(400, 620), new Vector2(700, 620));
        // The drag ends at 700, beyond the right edge at 500, and the value stops at MaxValue.
        Assert.Equal(20f, s.Value, 2);
    }

    [Fact]
    public void Back_key_is_pressed_for_exactly_one_frame()
    {
        var seen = new List<bool>();
        // The system notes the flag once per frame, so three frames give exactly three entries,
        // with only the first one true.
        world.AddSystem(FramePhase.Animation, () => seen.Add(Input.BackPressed));
        Input.InjectBack();
        world.StepFrames(3);
        Assert.Equal(new[] { true, false, false }, seen);
    }
}
