namespace Wishreel.Engine.Tests.Audio;

public class AudioClipAssetTests : IDisposable
{
    readonly World world = new();
    readonly string dir = TestSound.TempFolder();

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_built_in_song_loads_by_path_without_its_extension()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        File.WriteAllBytes(Path.Combine(dir, "Audio", "Tune.wav"), TestSound.Wav(TestSound.Sine(330, 0.5, 48000, 2), 2, 48000, 16));
        var resources = new BuiltinResources(new FolderContentSource(dir));

        var clip = resources.LoadAsset<AudioClip>("Audio/Tune");
        Assert.NotNull(clip);
        Assert.Same(clip, resources.LoadAsset<AudioClip>("Audio/Tune"));
        Assert.Null(resources.LoadAsset<AudioClip>("Audio/Missing"));
        TestSound.StepUntilDecoded(world, clip);
        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(0.5f, clip.Length, 3);
    }
}
