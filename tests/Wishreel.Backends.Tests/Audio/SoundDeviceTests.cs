using System.Diagnostics;
using System.Runtime.InteropServices;
using Wishreel.Backends.Audio;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Audio;

/// <summary>
/// The real device path on a machine without a sound card: ALSA's null device, chosen through a
/// configuration file, plays (and discards) at the pace of real time.
/// It runs alone, so the pace it measures is not that of a machine busy with other tests.
/// </summary>
[CollectionDefinition("sound device", DisableParallelization = true)]
public sealed class SoundDeviceCollection;

[Collection("sound device")]
public class SoundDeviceTests : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    readonly string config = Path.Combine(Path.GetTempPath(), $"wishreel-alsa-{Guid.NewGuid():N}.conf");
    readonly World world = new();

    public SoundDeviceTests()
    {
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // ALSA reads its configuration through the C library's environment, which .NET's own copy does not reach.
        Assert.Equal(0, setenv("ALSA_CONFIG_PATH", config, 1));
    }

    public void Dispose()
    {
        world.Dispose();
        File.Delete(config);
    }

    [Fact]
    public void A_playing_source_feeds_the_device_at_real_time_pace()
    {
        var mixer = AudioBackend.Install(world);
        Assert.True(mixer.Output.IsSoundDevice, $"the device did not open: {string.Join(" | ", world.Log.Recent.Select(l => l.Text))}");
        Assert.True(world.Log.Contains("Audio output: sound device"));
        var device = (RaylibAudioOutput)mixer.Output;

        var tone = new float[48000 * 2 * 2];
        for (int i = 0; i < tone.Length / 2; i++) tone[2 * i] = tone[2 * i + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 48000);
        var source = SceneObject.Create("music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", tone, 2, 48000);
        source.Play();

        var wall = Stopwatch.StartNew();
        new InteractiveRunner(world, 60).Run(() => wall.Elapsed.TotalSeconds >= 1.0);

        // One second of sound is about 23 sub-buffers of 2048 frames; the device took them as it played.
        var seen = $"played {source.TimeD:0.000} s, {device.BuffersSubmitted} buffers taken, {device.FramesDropped} frames dropped";
        Assert.True(source.IsPlaying, seen);
        Assert.True(source.TimeD is > 0.5 and < 1.2, seen); // a loaded machine may stall frames (each step is capped), never run ahead
        Assert.True(device.BuffersSubmitted is >= 8 and <= 26, seen); // taken at the pace of playing, not as fast as they came
        Assert.True(device.FramesDropped == 0, seen);
        mixer.Dispose();
    }
}
