/*
 * Drives the client through failing fetches and checks that the game still gets one completion and
 * usable values. Each case sets up a fault on the service or an address where nothing listens,
 * then runs a launch from the shared base class. The last test covers the opposite side: a fetch
 * that succeeds but whose completion throws.
 */
using Grabline.Engine;
using Grabline.Game.Sdk.RemoteConfig;

namespace Grabline.Sdk.Tests;

/// <summary>Whatever goes wrong with the service, the completion runs once, on the cached values.</summary>
public class RemoteConfigFailureTests : RemoteConfigTestBase
{
    public enum Fault
    {
        NotJson,
        NotAnArray,
        ParamsNotAnObject,
        ServerError,
        Timeout,
        ConnectionRefused,
    }

    [Theory]
    [InlineData(Fault.NotJson)]
    [InlineData(Fault.NotAnArray)]
    [InlineData(Fault.ParamsNotAnObject)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Timeout)]
    [InlineData(Fault.ConnectionRefused)]
    public void A_failed_fetch_falls_back_to_the_cache_and_completes_once(Fault fault)
    {
        // The cached value is a bool while the default is the int 0 and one faulty body carries 3,
        // so reading true can only mean that the cache was used.
        File.WriteAllText(CachePath, """{"remoteVariables":{"TestRemoteConfig":true}}""");
        using var server = new PublisherServer(Secret);
        var timeout = 2f;
        switch (fault)
        {
            case Fault.NotJson:
                server.Behaviour.Body = "<html>gateway</html>";
                break;
            case Fault.NotAnArray:
                // The content would be a valid configuration element, but it is not wrapped in an
                // array, so the 3 must not be applied.
                server.Behaviour.Body = """{"type":"CONFIG","params":{"TestRemoteConfig":3}}""";
                break;
            case Fault.ParamsNotAnObject:
                server.Behaviour.Body = """[{"type":"CONFIG","id":"1","name":"a","params":5}]""";
                break;
            case Fault.ServerError:
                server.Behaviour.Status = 500;
                break;
            case Fault.Timeout:
                // The answer takes 3 seconds against a limit of 0.2, so the request times out well
                // before the server replies.
                server.Behaviour.DelayMs = 3000;
                timeout = 0.2f;
                break;
        }
        // For a refused connection the running server is bypassed in favour of a port with no
        // listener.
        UseService(fault == Fault.ConnectionRefused ? ClosedAddress() : server.BaseAddress, timeout);

        Assert.Equal(1, Launch());

        Assert.True(LogLines.Contains("[Remote Config] Fetch KO"));
        Assert.False(LogLines.Contains("[Remote Config] Fetch OK"));
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[warning]"));
        Assert.Equal(true, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        // The game goes on: frames keep running and nothing is left waiting.
        Host.Frames(10);
        Assert.Equal(0, MainThreadQueue.Count);
    }

    [Fact]
    public void A_fetch_with_nothing_cached_and_no_service_keeps_the_defaults()
    {
        UseService(ClosedAddress());

        Assert.Equal(1, Launch());

        Assert.Equal(0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        // The fallback creates an empty cache file even when none existed before.
        Assert.Equal("""{"remoteVariables":{}}""", File.ReadAllText(CachePath));
    }

    [Fact]
    public void An_error_in_the_completion_is_logged_and_does_not_run_the_fallback_or_the_completion_again()
    {
        using var server = new RecordingServer("[]");
        UseService(server.BaseAddress);
        // Repeats the steps of Launch by hand, because Launch supplies its own counting completion
        // and this test needs one that throws.
        CreateClient();
        ZVRemoteConfig.SetDefaultValues(new Dictionary<string, object> { ["TestRemoteConfig"] = 0 });
        var calls = 0;
        ZVRemoteConfig.FetchValue(() =>
        {
            // Counted before the throw, so that RunUntil sees the call and a repeated one would
            // raise the total to 2.
            calls++;
            throw new InvalidOperationException("game bug");
        });

        RunUntil(() => calls > 0);
        Host.Frames(3);

        Assert.Equal(1, calls);
        // The fetch had already succeeded, so an exception from the game's callback is logged as
        // an error and not treated as a failed fetch.
        Assert.False(LogLines.Contains("[Remote Config] Fetch KO"));
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[error]") && l.Contains("game bug"));
    }
}
