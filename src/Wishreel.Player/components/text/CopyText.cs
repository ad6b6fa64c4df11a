using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>Shows, once, what another text element holds when this one first becomes active.</summary>
public class CopyText : Component
{
    public Text? originaltext;

    protected override void Start()
    {
        var own = GetComponent<Text>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no text element");
        own.Content = originaltext?.Content ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no original text to copy");
    }
}

/// <summary>A marker that templates may carry; it does nothing.</summary>
public class TypeWriterEffect : Component
{
}
