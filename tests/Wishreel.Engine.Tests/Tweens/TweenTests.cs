/*
 * Checks the timing of Tween moves by running them as routines and stepping a world by hand. Mover
 * records each value that a move writes and sets Done once the yielded move has ended. The test
 * framework makes a new instance for each test, so each has its own world, disposed afterwards.
 */
using System.Collections;
using System.Numerics;

namespace Wishreel.Engine.Tests.Tweens;

public class TweenTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    sealed class Mover : Component
    {
        public readonly List<float> Values = new();
        public bool Done;
        public IEnumerator Body(float seconds, Ease ease)
        {
            yield return Tween.Move(v => Values.Add(v), 10f, 20f, seconds, ease);
            Done = true;
        }
    }

    [Fact]
    public void A_move_writes_the_start_at_once_eased_values_per_frame_and_the_end_on_time()
    {
        var m = SceneObject.Create("m").AddComponent<Mover>();
        m.StartRoutine(m.Body(0.4f, Ease.InQuad));
        Assert.Equal(new[] { 10f }, m.Values);
        for (int i = 0; i < 4; i++) world.Step(0.1f);
        // InQuad squares the elapsed share: after 0.1 of 0.4 seconds it is 0.25, squared 0.0625,
        // and 10 + 10 * 0.0625 = 10.625.
        Assert.Equal(new[] { 10f, 10.625f, 12.5f, 15.625f, 20f }, m.Values.Select(v => MathF.Round(v, 3)));
        Assert.True(m.Done);
    }

    [Fact]
    public void A_move_runs_on_scaled_time()
    {
        var m = SceneObject.Create("m").AddComponent<Mover>();
        m.StartRoutine(m.Body(1f, Ease.Linear));
        world.Time.TimeScale = 0.5f;
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.False(m.Done);
        // Ten steps of 0.1 at half speed make 0.5 seconds, half of the way from 10 to 20.
        Assert.Equal(15f, m.Values[^1], 3);
        world.Time.TimeScale = 0f;
        world.Step(0.1f);
        Assert.Equal(15f, m.Values[^1], 3);
    }

    [Fact]
    public void A_zero_length_move_lands_at_once_and_move_to_starts_from_the_current_value()
    {
        var o = SceneObject.Create("frame");
        var m = o.AddComponent<Mover>();
        m.StartRoutine(m.Body(0f, Ease.Linear));
        // Only the end value is written; the start value 10 does not appear.
        Assert.Equal(new[] { 20f }, m.Values);
        Assert.True(m.Done);

        var move = Tween.MoveTo(o.Transform, new Vector2(100f, 0f), 1f, Ease.OutCubic);
        o.Transform.AnchoredPosition = new Vector2(50f, 0f); // read when the move begins, not when it is made
        m.StartRoutine(move);
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        // Five steps cover half of the second, and the distance is the 50 left between 50 and 100.
        Assert.Equal(50f + 50f * Easing.Evaluate(Ease.OutCubic, 0.5f), o.Transform.AnchoredPosition.X, 3);
    }
}
