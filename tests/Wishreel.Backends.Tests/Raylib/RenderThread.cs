using System.Collections.Concurrent;
using Wishreel.Backends.Raylib;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Raylib;

/// <summary>
/// One window for all rendering tests, owned by one thread: a GL context belongs to the thread that made
/// it, and Raylib keeps one window per process. Tests hand their work to <see cref="Run{T}"/>.
/// </summary>
public sealed class RenderThread : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;
    World? world;
    RaylibBackend? backend;
    Exception? startFailure;

    public RenderThread()
    {
        var ready = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try
            {
                world = new World();
                backend = RaylibBackend.Attach(world, new RaylibBackendOptions { WindowWidth = 405, WindowHeight = 720, Title = "Wishreel tests" });
            }
            catch (Exception e) { startFailure = e; }
            ready.Set();
            foreach (var a in work.GetConsumingEnumerable()) a();
            backend?.Dispose();
            world?.Dispose();
        }) { IsBackground = true, Name = "render tests" };
        thread.Start();
        ready.Wait();
    }

    /// <summary>Runs on the window's thread with a fresh scene (the world's scene roots are cleared first).</summary>
    public T Run<T>(Func<World, RaylibBackend, T> body)
    {
        if (startFailure != null)
            throw new InvalidOperationException($"The test window could not open ({startFailure.Message}). Run the tests with ./test.sh, which provides a virtual display.", startFailure);
        var done = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            try
            {
                world!.MakeCurrent();
                foreach (var scene in world.Scenes.SearchOrder.ToArray())
                    foreach (var root in scene.Roots.ToArray()) SceneObject.Destroy(root);
                world.StepFrames(1);
                done.SetResult(body(world, backend!));
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<World, RaylibBackend> body) => Run<int>((w, b) => { body(w, b); return 0; });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<RenderThread>;
