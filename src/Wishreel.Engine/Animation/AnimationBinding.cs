namespace Wishreel.Engine;

/// <summary>
/// One animatable property: its name in clips, the kind of target that carries it (the scene
/// object, its rect transform or a component type), how many numbers a key holds, and how a
/// sampled value is written. Stepped properties (active flags) jump at each key instead of blending.
/// </summary>
public sealed class AnimationBinding
{
    public string Property { get; }
    public Type TargetType { get; }
    public int Size { get; }
    public bool Stepped { get; }
    readonly Func<SceneObject, object?> resolve;
    readonly Action<object, float[]> write;

    internal AnimationBinding(string property, Type targetType, int size, bool stepped, Func<SceneObject, object?> resolve, Action<object, float[]> write)
    {
        Property = property;
        TargetType = targetType;
        Size = size;
        Stepped = stepped;
        this.resolve = resolve;
        this.write = write;
    }

    /// <summary>The object on <paramref name="o"/> this property writes to, or null when <paramref name="o"/> has none.</summary>
    public object? Resolve(SceneObject o) => resolve(o);

    public void Write(object target, float[] value) => write(target, value);
}
