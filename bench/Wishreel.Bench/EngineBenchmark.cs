/*
 * Measures the engine's bookkeeping with very little work in each component, so the figures show
 * mostly the cost of calling, scheduling, copying and delivering. Run hands PerFrame one scene
 * builder per figure; PerFrame gives it a fresh world, warms that up and times batches of frames.
 * The small nested components are the load, and their counters exist to give each call something
 * to do.
 */
using System.Collections;
using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>
/// Headless frame cost of the scene model: per-frame updates, routine steps, objects made and
/// destroyed every frame, and host message delivery. Each figure is the median of 7 runs.
/// </summary>
public sealed class EngineBenchmark : IBenchmark
{
    public string Name => "engine";
    public string Description => "headless frame cost: 1,000 updates, 1,000 routines, object churn, host messages";

    const int Frames = 600;

    sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += 90f * Wishreel.Engine.Time.DeltaTime;
    }

    sealed class Ticker : Component
    {
        [NonSerialized] public int Ticks;
        public IEnumerator Tick()
        {
            // Never ends, so the 1,000 routines stay alive through warm-up and timing. Each round
            // passes through both kinds of wait, a bare yield and a timed one.
            while (true)
            {
                Ticks++;
                yield return null;
                yield return new WaitSeconds(0.01f);
            }
        }
    }

    sealed class Spawner : Component
    {
        /// <summary>
        /// Must be set before the first Update, which uses it unchecked; Run assigns it as soon as
        /// the component is added.
        /// </summary>
        public SceneObject? Template;
        [NonSerialized] readonly Queue<SceneObject> alive = new();
        protected override void Update()
        {
            // Ten copies a frame bring the queue to 100 after ten frames. From the eleventh on,
            // the ten oldest go each frame, so the warm-up ends in a steady state.
            for (int i = 0; i < 10; i++) alive.Enqueue(SceneObject.Instantiate(Template!, SceneObject));
            while (alive.Count > 100) SceneObject.Destroy(alive.Dequeue());
        }
    }

    sealed class Listener : Component
    {
        [NonSerialized] public int Heard;
        public void Hear(string text) => Heard += text.Length;
    }

    public void Run(BenchReport report)
    {
        report.Figure("engine.frame_ms_1000_updates", PerFrame(world =>
        {
            var root = SceneObject.Create("root");
            for (int i = 0; i < 1000; i++) SceneObject.Create($"o{i}", root).AddComponent<Spinner>();
        }), "ms", "<= 0.5 ms");

        report.Figure("engine.frame_ms_1000_routines", PerFrame(world =>
        {
            var root = SceneObject.Create("root");
            for (int i = 0; i < 1000; i++)
            {
                var t = SceneObject.Create($"r{i}", root).AddComponent<Ticker>();
                t.StartRoutine(t.Tick());
            }
        }), "ms", "<= 0.5 ms");

        report.Figure("engine.frame_ms_10_instantiated_10_destroyed", PerFrame(world =>
        {
            var template = new SceneObject("spark");
            template.AddComponent<Spinner>();
            // Three children make each copy four objects, so a frame creates 40.
            for (int i = 0; i < 3; i++) new SceneObject($"part{i}").SetParent(template);
            SceneObject.Create("spawner").AddComponent<Spawner>().Template = template;
        }), "ms", "<= 0.5 ms");

        report.Figure("engine.frame_ms_100_host_messages", PerFrame(world =>
        {
            var bridge = HostBridge.Of(world);
            // Other names in the scene, so that finding the receiver is not a search among one
            // object.
            for (int i = 0; i < 200; i++) SceneObject.Create($"decoy{i}");
            SceneObject.Create("Receiver").AddComponent<Listener>();
            // The strings must match the object's name and Listener.Hear; the compiler does not
            // check them. Each frame adds 100 × 4 characters to Heard.
            world.AddSystem(FramePhase.FrameEnd, () => { for (int i = 0; i < 100; i++) bridge.SendMessage("Receiver", "Hear", "text"); });
        }), "ms", "<= 0.5 ms");
    }

    /// <summary>Builds a scene, warms it up, then times <see cref="Frames"/> frames; returns ms per frame.</summary>
    static double PerFrame(Action<World> build)
    {
        // A world per figure keeps one scene's objects from weighing on the next.
        using var world = new World();
        build(world);
        world.StepFrames(120);
        // A median batch of 300 ms over 600 frames gives 0.5 ms, the limit the figures name.
        return BenchReport.MedianMilliseconds(7, () => world.StepFrames(Frames)) / Frames;
    }
}
