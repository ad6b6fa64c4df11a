namespace Wishreel.Engine;

/// <summary>
/// Loads scenes by name, asynchronously: a load requested during a frame happens at the start of
/// the next frame, replacing the current scene. Objects kept across loads live in a scene of their
/// own that is never replaced.
/// </summary>
public sealed class SceneManager
{
    readonly World engine;
    readonly Scene kept = new("KeptAcrossScenes");
    readonly Queue<(string name, SceneLoadOperation op)> pending = new();

    /// <summary>Where scene contents come from; set by the composition root.</summary>
    public ISceneSource? Source { get; set; }

    public Scene Active { get; private set; } = new("Untitled");

    /// <summary>Raised after a scene has replaced the previous one.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(World engine) => this.engine = engine;

    /// <summary>Kept objects first, then the active scene: the order finds search in.</summary>
    public IEnumerable<Scene> SearchOrder { get { yield return kept; yield return Active; } }

    /// <summary>Adds a root to the active scene (a detached object becomes live).</summary>
    public void AddRoot(SceneObject o, int index = -1) => AddRootTo(Active, o, index);

    void AddRootTo(Scene scene, SceneObject o, int index = -1)
    {
        if (index < 0 || index > scene.roots.Count) scene.roots.Add(o); else scene.roots.Insert(index, o);
        o.sceneOfRoot = scene;
        if (o.World == null) engine.Attach(o);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        var root = o.Root;
        if (root.sceneOfRoot == kept) return;
        root.sceneOfRoot?.roots.Remove(root);
        if (root.World == null) { AddRootTo(kept, root); return; }
        kept.roots.Add(root);
        root.sceneOfRoot = kept;
    }

    /// <summary>Asks for the scene of that name; it replaces the current one at the start of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        pending.Enqueue((name, op));
        return op;
    }

    /// <summary>Replaces the scene at once (start-up and tests).</summary>
    public void LoadScene(string name)
    {
        var op = new SceneLoadOperation(name);
        Load(name, op);
    }

    internal void RunPendingLoads()
    {
        while (pending.Count > 0)
        {
            var (name, op) = pending.Dequeue();
            Load(name, op);
        }
    }

    void Load(string name, SceneLoadOperation op)
    {
        IReadOnlyList<SceneObject>? roots;
        try { roots = Source?.LoadScene(name); }
        catch (Exception e)
        {
            engine.Log.Write(LogLevel.Error, $"Scene '{name}' could not be loaded: {e.Message}");
            op.Complete(e.Message);
            return;
        }
        if (roots == null)
        {
            engine.Log.Write(LogLevel.Error, $"Scene '{name}' could not be loaded: there is no scene of that name");
            op.Complete($"there is no scene named '{name}'");
            return;
        }

        foreach (var r in Active.roots.ToArray()) engine.Destroy(r);
        engine.FlushDestroyed();

        Active = new Scene(name);
        // All roots join before any awakens, so Awake can find objects of the whole scene.
        foreach (var r in roots) { Active.roots.Add(r); r.sceneOfRoot = Active; }
        foreach (var r in roots) if (r.World == null) engine.Attach(r);
        op.Complete();
        SceneLoaded?.Invoke(Active);
    }
}

public sealed class SceneLoadOperation : AsyncOperation
{
    public string SceneName { get; }
    internal SceneLoadOperation(string name) => SceneName = name;
}
