/*
 * Tests the static ZVRemoteConfig entry point without any network traffic: reading values,
 * registering defaults, replacing the fetch handler and repeated initialisation. Tests that need a
 * client add a ZVTarvennRC component to a scene object first; until then there are no values to
 * read.
 */
using Grabline.Engine;
using Grabline.Game.Sdk.RemoteConfig;

namespace Grabline.Sdk.Tests;

public class RemoteConfigFacadeTests : SdkTest
{
    [Fact]
    public void Values_are_absent_until_the_client_initialises_and_a_null_key_reads_null()
    {
        // Before a client exists even a named key reads null; once one does, an unregistered key
        // throws instead, as the next test shows.
        Assert.Null(ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        Assert.Null(ZVRemoteConfig.GetValueByKey(null));
    }

    [Fact]
    public void A_registered_default_reads_back_as_the_integer_given_and_unregistered_keys_are_an_error()
    {
        new SceneObject("RC").AddComponent<ZVTarvennRC>();
        ZVRemoteConfig.SetDefaultValues(new Dictionary<string, object> { ["TestRemoteConfig"] = 0 });

        // A default keeps the type it was registered with, so an int stays an int, whereas numbers
        // fetched from the service become double.
        Assert.Equal(0, Assert.IsType<int>(ZVRemoteConfig.GetValueByKey("TestRemoteConfig")));
        Assert.Null(ZVRemoteConfig.GetValueByKey(null));
        Assert.Throws<KeyNotFoundException>(() => ZVRemoteConfig.GetValueByKey("NoDefault"));
        // A key receives its default once.
        Assert.Throws<ArgumentException>(() =>
            ZVRemoteConfig.SetDefaultValues(new Dictionary<string, object> { ["TestRemoteConfig"] = 1 }));
    }

    [Fact]
    public void Hooks_hold_one_handler_the_latest_registered()
    {
        var calls = new List<string>();
        Action<Action?> first = _ => calls.Add("first");
        Action<Action?> second = _ => calls.Add("second");

        ZVRemoteConfig.FetchVariables += first;
        // Adding replaces the previous handler instead of chaining to it as an ordinary event
        // would, so only "second" runs.
        ZVRemoteConfig.FetchVariables += second;
        ZVRemoteConfig.FetchValue(null);
        Assert.Equal(new[] { "second" }, calls);

        // Taking out a handler that is no longer registered leaves the current one in place.
        ZVRemoteConfig.FetchVariables -= first;
        ZVRemoteConfig.FetchValue(null);
        Assert.Equal(new[] { "second", "second" }, calls);

        ZVRemoteConfig.FetchVariables -= second;
        // With its only handler removed, a fetch throws rather than silently doing nothing.
        Assert.Throws<InvalidOperationException>(() => ZVRemoteConfig.FetchValue(null));
    }

    [Fact]
    public void Init_runs_the_callback_every_time_but_initialises_once()
    {
        new SceneObject("RC").AddComponent<ZVTarvennRC>();
        var ended = 0;
        ZVRemoteConfig.Init(() => ended++);
        var values = ZVRemoteConfig.GetValuesDictionary();
        ZVRemoteConfig.Init(() => ended++);

        Assert.Equal(2, ended);
        // The same dictionary instance must survive the second Init, or values already registered
        // would be lost.
        Assert.Same(values, ZVRemoteConfig.GetValuesDictionary());
        Assert.EndsWith("/v1/abtests/" + Device.ApplicationIdentifier, ZVTarvennRC.RemoteConfigApi);
        // Guards against the application identifier being appended to the address again by a
        // repeated Init.
        Assert.False(ZVTarvennRC.RemoteConfigApi!.EndsWith(Device.ApplicationIdentifier + Device.ApplicationIdentifier));
    }
}
