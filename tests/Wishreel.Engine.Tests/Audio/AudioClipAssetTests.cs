/*
 * Checks that songs in a content folder load as AudioClips by a path without extension, through
 * BuiltinResources over a FolderContentSource. A clip is handed out before its samples are ready,
 * so the tests step the world with TestSound.StepUntilDecoded before they read its state or
 * length. The first class uses a generated tone in a temporary folder, the second the songs of the
 * real builtin content.
 */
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
        // Asking again must give the same object, not a second clip with its own decoding.
        Assert.Same(clip, resources.LoadAsset<AudioClip>("Audio/Tune"));
        Assert.Null(resources.LoadAsset<AudioClip>("Audio/Missing"));
        TestSound.StepUntilDecoded(world, clip);
        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal(0.5f, clip.Length, 3);
    }
}

public class BuiltinSongTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_built_in_song_loads_by_its_path_and_plays()
    {
        var builtin = Path.Combine(ContentRoot.Require(), "builtin");
        var songs = Directory.GetFiles(Path.Combine(builtin, "Audio")).Where(f => AudioClipAssetLoader.Extensions.Contains(Path.GetExtension(f))).ToArray();
        // Without this, an empty or wrongly filtered folder would let the loop below pass having
        // checked nothing.
        Assert.NotEmpty(songs);
        var resources = new BuiltinResources(new FolderContentSource(builtin));
        foreach (var song in songs)
        {
            var clip = resources.LoadAsset<AudioClip>("Audio/" + Path.GetFileNameWithoutExtension(song));
            Assert.NotNull(clip);
            TestSound.StepUntilDecoded(world, clip);
            Assert.True(clip.LoadState == AudioLoadState.Loaded, $"{song}: {clip.Error}");
            Assert.True(clip.Length > 5, $"{song} is only {clip.Length} s long");
        }
    }
}
