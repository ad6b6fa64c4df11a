namespace Wishreel.Engine.Tests.Animation;

/// <summary>A coloured component for tracks on colour, registered the way visual components register theirs.</summary>
public sealed class Tint : Component
{
    public Color Color = Color.White;

    static Tint() => AnimationBindings.RegisterColor<Tint>(t => t.Color, (t, c) => t.Color = c);
    public static void EnsureRegistered() { }
}

/// <summary>Receives keyframe events and writes down what arrived, in order.</summary>
public sealed class EventLog : Component
{
    public readonly List<string> Calls = new();
    public Animator? SwitchOffOn;

    public void Hit(string label) => Calls.Add(label);
    public void Count(int n) => Calls.Add($"int {n}");
    public void Amount(float f) => Calls.Add($"float {f}");
    public void Ping() => Calls.Add("ping");
    public void SwitchOff() { Calls.Add("off"); if (SwitchOffOn != null) SwitchOffOn.Enabled = false; }
    public void SetFade() => GetComponent<Animator>()!.SetBool("isFade", true);
}

static class AnimatorTestKit
{
    /// <summary>Steps the world so that the animator's clock reads <paramref name="seconds"/> after its first (time 0) frame.</summary>
    public static void Run(World world, float seconds, float step)
    {
        world.Step(step); // the first frame shows time 0
        var left = seconds;
        while (left > 1e-6f)
        {
            var s = MathF.Min(step, left);
            world.Step(s);
            left -= s;
        }
    }
}
