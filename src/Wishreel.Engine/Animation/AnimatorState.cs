namespace Wishreel.Engine;

/// <summary>A state of an animator controller: the clip it plays and how fast (1 is the clip's own pace).</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;

    public AnimatorState() { }

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public override string ToString() => Name;
}

/// <summary>A boolean parameter of an animator controller and its value when the animator starts.</summary>
public sealed class AnimatorParameter
{
    public string Name = "";
    public bool Default;

    public AnimatorParameter() { }

    public AnimatorParameter(string name, bool value = false)
    {
        Name = name;
        Default = value;
    }
}

/// <summary>Holds when the parameter has the value given.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public bool Value = true;

    public AnimatorCondition() { }

    public AnimatorCondition(string parameter, bool value = true)
    {
        Parameter = parameter;
        Value = value;
    }

    public override string ToString() => Value ? Parameter : "!" + Parameter;
}
