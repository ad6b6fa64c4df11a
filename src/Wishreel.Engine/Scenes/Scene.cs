namespace Wishreel.Engine;

/// <summary>A loaded scene: a name and its root objects, in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    internal Scene(string name) => Name = name;
    public override string ToString() => Name;
}

/// <summary>Where scenes come from: the roots of the scene of that name, detached, or null when there is none.</summary>
public interface ISceneSource
{
    IReadOnlyList<SceneObject>? LoadScene(string name);
}
