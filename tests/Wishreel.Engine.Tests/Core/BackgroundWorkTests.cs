/*
 * Covers the counter that lets a world wait for its background work, first alone and then through
 * a real song load. Begin hands out a token, disposing the token ends the work, and WaitUntilIdle
 * returns true once no token is open or false when its time runs out first.
 */
using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Core;

public class BackgroundWorkTests
{
    [Fact]
    public void Waiting_ends_when_the_last_work_ends_and_gives_up_after_the_timeout()
    {
        var counter = new BackgroundWorkCounter();
        Assert.True(counter.WaitUntilIdle(TimeSpan.Zero));
        var a = counter.Begin();
        var b = counter.Begin();
        a.Dispose();
        a.Dispose(); // ending twice counts once
        Assert.Equal(1, counter.Running);
        Assert.False(counter.WaitUntilIdle(TimeSpan.FromMilliseconds(30)));
        // Another thread ends the last work about 50 ms into the wait, so WaitUntilIdle has to be
        // woken by it and return true long before the 10 seconds are over.
        var ender = Task.Run(() => { Thread.Sleep(50); b.Dispose(); });
        Assert.True(counter.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        ender.Wait();
        Assert.Equal(0, counter.Running);
    }

    [Fact]
    public void A_song_decoding_is_background_work_of_its_world_until_its_result_is_posted()
    {
        using var world = new World();
        var path = Path.Combine(Path.GetTempPath(), $"wishreel-bg-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 }); // not a song: the worker fails, which also ends the work
        try
        {
            var clip = AudioClip.LoadFile(path);
            Assert.True(world.BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            world.Step(1 / 60.0);
            Assert.Equal(AudioLoadState.Failed, clip.LoadState); // what the worker posted is there in the very next frame
        }
        finally { File.Delete(path); }
    }
}
