/*
 * Checks how HostContract addresses the host: the class name is built from the app id, the
 * activity is put before the caller's arguments, and failures are either swallowed or thrown. The
 * fixture's bridge records the calls, so the tests inspect f.Calls afterwards.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Host;

public class HostContractTests : IDisposable
{
    readonly PlayerFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Calls_go_to_the_app_id_class_with_the_activity_first()
    {
        f.UseAppId("org.example.greetings");
        HostContract.Call(HostContract.ChangeTextActivity, "Call", "{\"date\":\"7\"}");
        var call = Assert.Single(f.Calls);
        Assert.Equal("org.example.greetings.OrvaneChangeTextActivity", call.ClassName);
        Assert.Equal("<android.app.Activity>", call.Arguments[0]!.ToString());
        Assert.Equal("{\"date\":\"7\"}", call.Arguments[1]);
    }

    [Fact]
    public void Guarded_calls_swallow_failures_and_unguarded_ones_end_the_operation()
    {
        // Methods named here fail when called but are still recorded, hence the two calls counted
        // below. The guarded call turns the failure into false, while the unguarded one lets
        // HostCallException through.
        f.FailingMethods.Add("CallFBFullscreenAds");
        f.FailingMethods.Add("Call");
        Assert.False(HostContract.Call(HostContract.MainActivity, "Call"));
        Assert.Throws<HostCallException>(() => HostContract.CallUnguarded(HostContract.ImageArrangeActivity, "CallFBFullscreenAds"));
        Assert.Equal(2, f.Calls.Count);
    }

    [Fact]
    public void A_host_without_a_host_player_class_still_receives_calls_without_an_activity()
    {
        f.Bridge.Unregister(f.Bridge.ClassName(HostContract.HostPlayer));
        // The catch-all answers the host player class too, with no activity field value.
        HostContract.Call(HostContract.MainActivity, "Call");
        // The activity's place is kept and filled with null, so later arguments would not shift.
        var call = Assert.Single(f.Calls);
        Assert.Null(call.Arguments[0]);
    }
}
