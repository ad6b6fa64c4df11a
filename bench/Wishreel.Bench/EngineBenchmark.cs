using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>Headless frame cost of 1,000 objects that each have an Update.</summary>
public sealed class EngineBenchmark : IBenchmark
{
    public string Name => "engine";
    public string Description => "headless frame cost of 1,000 objects with an Update each";

    sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += 90f * Wishreel.Engine.Time.DeltaTime;
    }

    public void Run(BenchReport report)
    {
        using var engine = new World();
        var root = SceneObject.Create("root");
        for (int i = 0; i < 1000; i++) SceneObject.Create($"o{i}", root).AddComponent<Spinner>();
        engine.StepFrames(120);
        const int frames = 600;
        var perRun = BenchReport.MedianMilliseconds(7, () => engine.StepFrames(frames));
        report.Figure("engine.frame_ms_1000_updates", perRun / frames, "ms", "<= 0.5 ms");
    }
}
