/*
 * Checks how a clip's tracks find their objects and properties below a root, what is reported when
 * they don't, and which values they write. Tree builds a fresh Card/Frame/Photo hierarchy for each
 * use. Some tests only call Validate and read its errors, one applies a ClipBinding directly at
 * chosen times, and the last two run an Animator in a World, where the same kind of errors must
 * turn up in the log while the good tracks still play.
 */
using System.Numerics;

namespace Wishreel.Engine.Tests.Animation;

public class ClipBindingTests : IDisposable
{
    readonly World world = new();
    /// <summary>
    /// The method called has an empty body; calling it makes Tint's static constructor run, which
    /// registers the colour accessors that colour tracks on a Tint need.
    /// </summary>
    public ClipBindingTests() => Tint.EnsureRegistered();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Only Photo gets a Tint, which leaves Frame as the object that exists but has no colour to
    /// animate. The tree is not in a scene until a test adds its root.
    /// </summary>
    static SceneObject Tree()
    {
        var root = new SceneObject("Card");
        var frame = new SceneObject("Frame");
        frame.SetParent(root);
        var photo = new SceneObject("Photo");
        photo.SetParent(frame);
        photo.AddComponent<Tint>();
        return root;
    }

    [Theory]
    [InlineData("Frame/Foto", "AnchoredPosition", 2, "there is no object 'Frame/Foto' below 'Card'")]
    [InlineData("Frame/Photo", "Colour", 4, "'Colour' is not an animatable property")]
    [InlineData("Frame", "Color", 4, "'Frame' has no Graphic or Tint to animate")]
    [InlineData("Frame/Photo", "Color", 3, "key 0 has 3 value(s), 'Color' takes 4")]
    public void A_track_that_names_a_missing_path_or_property_is_an_error_naming_it(string path, string property, int values, string message)
    {
        // The values are all zero because only their count matters: the last row gives 3 where
        // Color takes 4. Each row has one mistake, so that exactly one error is expected.
        var clip = new AnimationClip("Intro").Track(path, property, Keyframe.At(0f, new float[values]));
        var errors = ClipBinding.Validate(Tree(), clip);
        var e = Assert.Single(errors);
        Assert.Contains($"clip 'Intro' track '{path}' {property}", e);
        Assert.Contains(message, e);
    }

    [Fact]
    public void A_controller_reports_states_transitions_and_parameters_that_do_not_exist()
    {
        var c = new AnimatorController { DefaultState = "Start" }
            .Parameter("isFade")
            .State("Loop", null)
            .Transition(new AnimatorTransition("Loop", "Fade", new AnimatorCondition("isFinish")));
        // Three separate mistakes must all be reported in one call: "Start" is not a declared
        // state, "Fade" is not either, and the condition asks for "isFinish" where only "isFade"
        // is declared.
        var errors = c.Validate(Tree());
        Assert.Contains(errors, e => e.Contains("default state 'Start'"));
        Assert.Contains(errors, e => e.Contains("no state 'Fade'"));
        Assert.Contains(errors, e => e.Contains("no parameter 'isFinish'"));
    }

    [Fact]
    public void Bound_tracks_write_transform_colour_and_active_values()
    {
        var root = Tree();
        var clip = new AnimationClip("All") { Length = 2f }
            .Track("Frame", "LocalScale", Keyframe.At(0f, 1f, 1f), Keyframe.At(2f, 2f, 3f))
            .Track("Frame", "Rotation", Keyframe.At(0f, 0f), Keyframe.At(2f, 90f))
            .Track("Frame/Photo", "Alpha", Keyframe.At(0f, 0f), Keyframe.At(2f, 1f))
            .Track("Frame/Photo", "Active", Keyframe.At(0f, Ease.Linear, 1f), Keyframe.At(1.5f, 0f));
        var binding = new ClipBinding(root, clip);
        Assert.Empty(binding.Errors);
        var frame = root.Find("Frame")!;
        var photo = root.Find("Frame/Photo")!;

        // Halfway between the keys at 0 s and 2 s: scale x goes 1 to 2 and gives 1.5, y goes 1 to
        // 3 and gives 2, and z keeps its 1 because the track has two values. Rotation gives 45 of
        // 90 degrees. Apply writes at once, with no world step.
        binding.Apply(1f);
        Assert.Equal(new Vector3(1.5f, 2f, 1f), frame.Transform.LocalScale);
        Assert.Equal(45f, frame.Transform.LocalEulerAngles.Z, 4);
        Assert.Equal(0.5f, photo.GetComponent<Tint>()!.Color.A, 4);
        Assert.True(photo.ActiveSelf); // a stepped property does not blend towards the next key

        // Exactly on the second Active key: a key's value counts from its own time on, not just
        // after it.
        binding.Apply(1.5f);
        Assert.False(photo.ActiveSelf);
    }

    [Fact]
    public void An_animator_logs_a_bad_track_and_still_plays_the_good_ones()
    {
        var root = Tree();
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorController.ForClip(new AnimationClip("Intro") { Length = 1f }
            .Track("Frame/Nothing", "Alpha", Keyframe.At(0f, 1f))
            .Track("Frame", "AnchoredPosition.y", Keyframe.At(0f, 0f), Keyframe.At(1f, 100f)));
        world.Scenes.AddRoot(root);
        AnimatorTestKit.Run(world, 0.5f, 0.1f);
        Assert.True(world.Log.Contains("there is no object 'Frame/Nothing' below 'Card'"));
        // Half of a 1 s clip that moves y from 0 to 100. The bad track beside it must not keep
        // this one from being bound.
        Assert.Equal(50f, root.Find("Frame")!.Transform.AnchoredPosition.Y, 3);
    }
    [Fact]
    public void A_controller_built_in_code_with_a_broken_transition_says_so_once_and_plays_the_rest()
    {
        var root = Tree();
        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .State("Loop", new AnimationClip("Loop", loop: true) { Length = 1f }.Track("Frame", "Rotation", Keyframe.At(0f, 0f), Keyframe.At(1f, 90f)))
            .Transition(new AnimatorTransition("Loop", "Gone", new AnimatorCondition("isGone")));
        world.Scenes.AddRoot(root);
        AnimatorTestKit.Run(world, 0.5f, 0.1f);
        // The run takes six frames, one at time 0 and five of 0.1 s, so a report made on each
        // frame would break Assert.Single.
        Assert.Single(world.Log.Recent, l => l.Text.Contains("there is no state 'Gone'"));
        Assert.Single(world.Log.Recent, l => l.Text.Contains("there is no parameter 'isGone'"));
        Assert.Equal(45f, root.Find("Frame")!.Transform.LocalEulerAngles.Z, 3);
    }
}
