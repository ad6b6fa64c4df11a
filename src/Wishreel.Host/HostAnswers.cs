using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Host;

/// <summary>What every host of ours answers before its own screens: any call to any class, and the activity.</summary>
public static class HostAnswers
{
    /// <summary>The class of the activity object that every host call receives first.</summary>
    public const string ActivityClass = "android.app.Activity";

    /// <summary>
    /// Every host class accepts every call and answers nothing, unless a host registers the class
    /// itself; the host player class hands out the activity.
    /// </summary>
    public static void AcceptEveryCall(HostBridge bridge)
    {
        var activity = new HostObject(ActivityClass, bridge).AnyMethod((_, _) => null);
        bridge.Register(HostClassDefinition.AcceptingEverything(bridge.ClassName(HostContract.HostPlayer))
            .Field(HostContract.CurrentActivityField, activity));
        bridge.RegisterCatchAll(HostClassDefinition.AcceptingEverything);
    }
}
