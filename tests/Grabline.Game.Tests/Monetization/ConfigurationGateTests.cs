/*
 * Checks the gate that reports the game configuration as ready once a remote fetch has ended,
 * whether it succeeded or not. Two tests send real HTTP requests to the local machine, so replies
 * arrive on other threads and RunUntilAnswered steps frames until the gate opens. The third
 * attaches its own handlers to ZVRemoteConfig in place of a client, which lets it complete one
 * fetch twice. In all of them the receiver is assigned before Initialize is called.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.RemoteConfig;

namespace Grabline.Game.Tests.Monetization;

public class ConfigurationGateTests : AdsFixture
{
    /// <summary>
    /// The service settings are assigned before the components are created, and one frame lets both
    /// start before a test calls Initialize.
    /// </summary>
    private GameConfig StartGate(string baseAddress)
    {
        ZVAPISettings.settings = new ZVAPISettings { baseAddress = baseAddress, signingSecret = "0123456789abcdef", requestTimeout = 5 };
        new SceneObject("RemoteConfig").AddComponent<ZVTarvennRC>();
        var gate = new SceneObject("GameConfig").AddComponent<GameConfig>();
        Host.Step();
        return gate;
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port. The probe is stopped before returning, so the
        // number serves both for a new listener and as an address where nothing answers.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A one-reply configuration service on 127.0.0.1.</summary>
    private static (HttpListener Listener, string BaseAddress) Serve(string body)
    {
        var port = FreePort();
        var listener = new HttpListener();
        var address = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(address + "/");
        listener.Start();
        // Runs beside the test and gives the same body to each request. Disposing the listener
        // makes the pending wait throw, and the catch below turns that into a normal end of the
        // task.
        _ = Task.Run(async () =>
        {
            try
            {
                while (listener.IsListening)
                {
                    var context = await listener.GetContextAsync();
                    var bytes = Encoding.UTF8.GetBytes(body);
                    context.Response.ContentType = "application/json";
                    context.Response.OutputStream.Write(bytes);
                    context.Response.Close();
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
            }
        });
        return (listener, address);
    }

    /// <summary>
    /// The text is pasted into the reply as raw JSON. The number 1 and the string "1" both switch
    /// the value on, while the JSON value true does not.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("\"1\"", true)]
    [InlineData("0", false)]
    public void GateOpensOnceAfterTheFetchWithTheServiceValue(string json, bool expected)
    {
        var (listener, address) = Serve("[{\"type\":\"CONFIG\",\"id\":\"c1\",\"name\":\"base\",\"params\":{\"TestRemoteConfig\":" + json + "}}]");
        using var _ = listener;
        var gate = StartGate(address);
        var opened = 0;
        gate.onInitialized = () => opened++;

        gate.Initialize();
        // Initialize only starts the fetch, so the gate must still be closed when it returns.
        Assert.False(gate.isInitialized);
        RunUntilAnswered(() => gate.isInitialized);

        Assert.Equal(1, opened);
        Assert.Equal(expected, gate.testConfig);
        Assert.True(Logged("[Remote Config] Fetch OK"));
        Assert.Equal(1, CountLogged("GameConfig - OnRemoteSettingsUpdate()"));
        // The receiver is dropped after its single run.
        Assert.Null(gate.onInitialized);
    }

    [Fact]
    public void GateOpensAfterTheCacheFallbackWhenNothingListens()
    {
        var gate = StartGate($"http://127.0.0.1:{FreePort()}");
        var opened = 0;
        gate.onInitialized = () => opened++;

        gate.Initialize();
        RunUntilAnswered(() => gate.isInitialized);

        Assert.True(Logged("[Remote Config] Fetch KO"));
        Assert.Equal(1, opened);
        Assert.False(gate.testConfig);
        // With no reply to read, the key falls back to 0, which leaves testConfig false.
        Assert.Equal(0, ZVRemoteConfig.GetValueByKey(GameConfig.TestRemoteConfigKey));
    }

    [Fact]
    public void LaterCompletionsChangeNothingAndALateReceiverIsNeverRun()
    {
        // A client that completes the same fetch twice.
        Action? complete = null;
        // These handlers take the client's place: one copies the defaults into the value table,
        // the other only keeps the completion callback, so the test decides when the fetch ends.
        ZVRemoteConfig.SetDefaultVariables += defaults => ZVRemoteConfig.ValuesDictionary = new Dictionary<string, object>(defaults);
        ZVRemoteConfig.FetchVariables += callback => complete = callback;
        var gate = new SceneObject("GameConfig").AddComponent<GameConfig>();
        var opened = 0;
        gate.onInitialized = () => opened++;

        gate.Initialize();
        Assert.False(gate.isInitialized);
        complete!();
        Assert.True(gate.isInitialized);

        var late = 0;
        gate.onInitialized = () => late++;
        // Changing the value to 1 before the second completion makes a repeated read visible,
        // since testConfig would then become true.
        ZVRemoteConfig.ValuesDictionary![GameConfig.TestRemoteConfigKey] = 1.0;
        complete();

        Assert.Equal(1, opened);
        Assert.Equal(0, late);
        Assert.False(gate.testConfig);
        Assert.Equal(1, CountLogged("GameConfig - OnRemoteSettingsUpdate()"));
    }
}
