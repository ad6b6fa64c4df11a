using Wishreel.Engine;

namespace Wishreel.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    readonly World engine = new();
    static readonly List<string> calls = new();

    sealed class Recorder : Component
    {
        public static string NextLabel = "";
        public string Label = "";
        public bool SpawnInUpdate;
        protected override void Awake() { Label = NextLabel; calls.Add($"{Label}.Awake"); }
        protected override void OnEnable() => calls.Add($"{Label}.OnEnable");
        protected override void Start() => calls.Add($"{Label}.Start");
        protected override void Update()
        {
            calls.Add($"{Label}.Update");
            if (SpawnInUpdate)
            {
                SpawnInUpdate = false;
                var o = SceneObject.Create("child");
                NextLabel = "spawned";
                o.AddComponent<Recorder>();
            }
        }
        protected override void LateUpdate() => calls.Add($"{Label}.LateUpdate");
        protected override void OnDisable() => calls.Add($"{Label}.OnDisable");
        protected override void OnDestroy() => calls.Add($"{Label}.OnDestroy");
    }

    public LifecycleTests() => calls.Clear();
    public void Dispose() => engine.Dispose();

    [Fact]
    public void Order_of_callbacks_including_an_object_made_during_update()
    {
        var o = SceneObject.Create("a");
        Recorder.NextLabel = "a";
        o.AddComponent<Recorder>().SpawnInUpdate = true;
        engine.Step(1 / 60.0);
        engine.Step(1 / 60.0);
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "spawned.Awake", "spawned.OnEnable", "a.LateUpdate",
            "spawned.Start", "a.Update", "spawned.Update", "a.LateUpdate", "spawned.LateUpdate",
        }, calls);
    }

    [Fact]
    public void Destroyed_object_is_found_until_the_end_of_the_frame()
    {
        var o = SceneObject.Create("gone");
        Recorder.NextLabel = "g";
        o.AddComponent<Recorder>();
        engine.Step(0.016);
        SceneObject.Destroy(o);
        Assert.Same(o, engine.FindActive("gone"));
        Assert.DoesNotContain("g.OnDestroy", calls);
        engine.Step(0.016);
        Assert.Null(engine.FindActive("gone"));
        Assert.Equal(new[] { "g.OnDisable", "g.OnDestroy" }, calls.Skip(calls.Count - 2));
    }
}
