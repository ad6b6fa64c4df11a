/*
 * Exercises the audio effects that pulse a fill, colour, scale, particle speed or rotation when
 * the spectrum value crosses a threshold. Frame writes AudioSpectrum.spectrumValue and steps the
 * world by 0.1 s, so a test sets the beat by hand, without sound. In these tests a beat starts a
 * move to the beat value lasting timeToBeat, after which the value drifts back to its rest at the
 * rate restSmoothTime. The last test runs the real sampler on a generated tone instead.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Components;

public class BeatEffectTests : IDisposable
{
    readonly PlayerFixture f = new();

    /// <summary>
    /// The spectrum value is static and outlives a test, so it is cleared before and after each
    /// one; a value left above the bias would shift the first crossing of the next test.
    /// </summary>
    public BeatEffectTests() => AudioSpectrum.spectrumValue = 0;

    public void Dispose()
    {
        f.Dispose();
        AudioSpectrum.spectrumValue = 0;
    }

    /// <summary>Runs one 0.1 s frame with the spectrum value the effects will read.</summary>
    void Frame(float spectrum)
    {
        // The value must be set before the step, because the effects compare it with the one from
        // the frame before during that step.
        AudioSpectrum.spectrumValue = spectrum;
        f.World.Step(0.1);
    }

    (AudioSyncFill fx, Image img) FillEffect(string name = "Fill")
    {
        var o = SceneObject.Create(name);
        var img = o.AddComponent<Image>();
        img.FillAmount = 0;
        var fx = o.AddComponent<AudioSyncFill>();
        fx.bias = 1; fx.timeStep = 0.2f; fx.timeToBeat = 0.5f; fx.restSmoothTime = 2f;
        fx.beatFill = 1; fx.restFill = 0;
        return (fx, img);
    }

    /// <summary>
    /// A beat needs a crossing of 1 in either direction and more than 0.2 s since the last beat or
    /// the start. In the third row the rise on frame 4 counts and the fall one frame later does
    /// not; in the fourth row the fall comes three frames after the beat and counts. In the last
    /// row the rise on frame 1 is too early, so only the fall on frame 4 is a beat.
    /// </summary>
    [Theory]
    // Values per 0.1 s frame and the beats expected after the last one (bias 1, time step 0.2 s).
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 1.5f }, 1)]           // rising crossing after enough time
    [InlineData(new[] { 0.5f, 1.5f }, 0)]                        // too soon after the start
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 1.5f, 0.8f }, 1)]      // the falling crossing comes too soon
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 1.5f, 1.5f, 1.5f, 0.8f }, 2)] // again after more than 0.2 s
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 1.5f, 1.5f, 1.5f, 1.5f, 1.5f, 1.5f }, 1)] // staying above gives no more
    [InlineData(new[] { 1.5f, 1.5f, 1.5f, 1.0f }, 1)]            // 1.5 then exactly 1.0 is a falling crossing
    public void Beats_are_threshold_crossings_spaced_by_the_time_step(float[] values, int beats)
    {
        FillEffect();
        foreach (var v in values) Frame(v);
        Assert.Equal(beats, f.LogCount("beat"));
    }

    [Fact]
    public void A_move_takes_six_steps_at_tenth_second_frames_and_then_drifts_back()
    {
        var (fx, img) = FillEffect();
        // Three quiet frames let more than the 0.2 s time step go by, so the rise that follows is
        // accepted.
        Frame(0); Frame(0); Frame(0);
        var fills = new List<float>();
        Frame(2); // the beat
        fills.Add(img.FillAmount);
        for (int i = 0; i < 5; i++) { Frame(2); fills.Add(img.FillAmount); }
        // A frame covers 0.1 of the 0.5 s move, or 0.2 of the way. The beat's own frame still
        // shows the starting value, hence six readings for five steps.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, fills.Select(v => MathF.Round(v, 4)));
        Assert.True(fx.m_isBeat);
        Frame(2);
        // The frame after the full value only clears the flag and does not drift yet; had it
        // drifted too, the reading below would be 0.64 and not 0.8.
        Assert.False(fx.m_isBeat);
        Frame(2);
        Assert.Equal(1f - 0.2f, img.FillAmount, 4); // rest drift: 2/s × 0.1 s of the way back to 0
    }

    [Fact]
    public void With_no_rest_smoothing_the_value_stays_at_the_beat()
    {
        var (fx, img) = FillEffect();
        fx.restSmoothTime = 0;
        Frame(0); Frame(0); Frame(0); Frame(2);
        // Two seconds of frames: a rate of 0 moves the value no part of the way back.
        for (int i = 0; i < 20; i++) Frame(2);
        Assert.Equal(1f, img.FillAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a gumdrop drawn as a shape pulses as an image does
    public void Color_without_beat_colours_turns_white_then_drifts_to_rest(bool drawnAsShape)
    {
        var o = SceneObject.Create("Glow");
        // Both kinds are handled through Graphic, the type that the assertions read the colour
        // from.
        Graphic img = drawnAsShape ? o.AddComponent<Shape>() : o.AddComponent<Image>();
        var rest = new Color(0.2f, 0.1f, 0.4f, 0.5f);
        img.Color = rest;
        var fx = o.AddComponent<AudioSyncColor>();
        fx.bias = 1; fx.timeStep = 0.1f; fx.timeToBeat = 0.2f; fx.restSmoothTime = 3f; fx.restColor = rest;
        // The rise on the third frame is the beat; the 0.2 s move shows its start, its middle and
        // its end on frames 3, 4 and 5, so the colour is white right after the fifth.
        Frame(0); Frame(0); Frame(2); Frame(2); Frame(2);
        Assert.Equal(Color.White, img.Color);
        // Four seconds at a rest rate of 3 bring the colour to within two decimals of rest, alpha
        // included.
        for (int i = 0; i < 40; i++) Frame(2);
        Assert.Equal(rest.R, img.Color.R, 2);
        Assert.Equal(rest.A, img.Color.A, 2);
    }

    [Fact]
    public void A_ribbon_tail_takes_the_beat_colour_of_its_centre_in_shade_in_the_same_frame()
    {
        var centre = SceneObject.Create("Centre");
        var img = centre.AddComponent<Image>();
        var rest = new Color(0.8f, 0.2f, 0.4f, 1f);
        img.Color = rest;
        var fx = centre.AddComponent<AudioSyncColor>();
        fx.bias = 1; fx.timeStep = 0.1f; fx.timeToBeat = 0.2f; fx.restSmoothTime = 3f; fx.restColor = rest;
        var tail = SceneObject.Create("Tail");
        var shape = tail.AddComponent<Shape>();
        shape.Color = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        var follow = tail.AddComponent<FollowColor>();
        follow.Source = img; follow.Shade = 0.5f;

        Frame(0); Frame(0); Frame(2); Frame(2); Frame(2);

        Assert.Equal(Color.White, img.Color);
        // White times the shade 0.5 gives 0.5 in each colour channel, while the tail keeps its own
        // alpha of 0.9. No frame is run in between: a tail lagging one frame behind would have
        // copied the half-way colour, with red at 0.45.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.9f), shape.Color);
    }

    [Fact]
    public void Scale_pulses_to_the_beat_scale()
    {
        var o = SceneObject.Create("Heart");
        var fx = o.AddComponent<AudioSyncScale>();
        fx.bias = 1; fx.timeStep = 0.1f; fx.timeToBeat = 0.2f; fx.restSmoothTime = 1f;
        fx.beatScale = new Vector3(1.3f, 1.3f, 1); fx.restScale = Vector3.One;
        Frame(0); Frame(0); Frame(2); Frame(2); Frame(2);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1), o.Transform.LocalScale);
        // The first of these frames ends the pulse and the second begins the drift, so one alone
        // would not be enough.
        Frame(2); Frame(2);
        Assert.True(o.Transform.LocalScale.X < 1.3f);
    }

    [Fact]
    public void Particle_speed_rises_on_the_beat_and_drifts_back()
    {
        var o = SceneObject.Create("Sparkles");
        var ps = o.AddComponent<ParticleSystem>();
        ps.SimulationSpeed = 1;
        var fx = o.AddComponent<AudioSyncParicleSpped>();
        fx.bias = 1; fx.timeStep = 0.1f; fx.timeToBeat = 0.2f; fx.restSmoothTime = 2f; fx.beatFill = 3; fx.restFill = 1;
        Frame(0); Frame(0); Frame(2); Frame(2); Frame(2);
        Assert.Equal(3f, ps.SimulationSpeed);
        // The test never assigns ps; the effect finds the particle system on its own object.
        Assert.Same(ps, fx.ps);
        Frame(2); Frame(2);
        Assert.InRange(ps.SimulationSpeed, 1.01f, 2.99f);
    }

    [Fact]
    public void A_rotating_image_slows_towards_its_rest_speed_between_beats()
    {
        var o = SceneObject.Create("Rays");
        var rotor = o.AddComponent<RotateImage>();
        rotor.rotateSpeed = 110;
        var fx = o.AddComponent<AudioSyncRotatio>();
        fx.bias = 1; fx.timeStep = 0.1f; fx.timeToBeat = 0.2f; fx.restSmoothTime = 1f; fx.beatRotate = 300; fx.restRotate = 30;
        var speeds = new List<float>();
        for (int i = 0; i < 5; i++) { Frame(0); speeds.Add(rotor.rotateSpeed); }
        // Each speed must be lower than the one before yet still above 30: the drift starts
        // without any beat and approaches the rest speed without jumping to it.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second < p.First && p.Second > 30), string.Join(", ", speeds));
        Frame(2); Frame(2); Frame(2);
        Assert.Equal(300f, rotor.rotateSpeed);
    }

    [Fact]
    public void Each_effect_logs_beat_once_per_beat()
    {
        FillEffect("A");
        FillEffect("B");
        Frame(0); Frame(0); Frame(0); Frame(2);
        // Two effects hear the same crossing and keep their own timers, so one beat gives two log
        // lines.
        Assert.Equal(2, f.LogCount("beat"));
    }

    [Fact]
    public void Spectrum_sampler_publishes_the_lowest_bin_of_the_mixed_output()
    {
        var o = SceneObject.Create("Spectrum");
        o.AddComponent<AudioSpectrum>();
        f.Frames(3);
        // With nothing playing, the sampler publishes exactly 0.
        Assert.Equal(0f, AudioSpectrum.spectrumValue);

        // A loud 60 Hz tone sits in the lowest bin.
        const int rate = 48000;
        // Two seconds of two channels, interleaved: frame i lies at 2i and 2i + 1, and both get
        // the same value.
        var samples = new float[rate * 2 * 2];
        for (int i = 0; i < rate * 2; i++) samples[2 * i] = samples[2 * i + 1] = 0.8f * MathF.Sin(2 * MathF.PI * 60 * i / rate);
        var source = SceneObject.Create("Song").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", samples, 2, rate);
        source.Play();
        f.Frames(20);
        Assert.True(AudioSpectrum.spectrumValue > 1f, $"spectrum value {AudioSpectrum.spectrumValue}");
    }
}
