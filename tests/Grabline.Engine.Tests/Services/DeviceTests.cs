/*
 * Checks the device services: opening web addresses, the stored identifier and the request to
 * quit. Device keeps its state in static members, so the constructor resets the runtime before
 * each test and adds a log sink in memory, which Dispose takes away again. The tests read the
 * outcome from Device itself and from the logged lines.
 */
namespace Grabline.Engine.Tests.Services;

public sealed class DeviceTests : IDisposable
{
    private readonly MemoryLogSink log = new();

    public DeviceTests()
    {
        Runtime.Reset();
        Log.AddSink(log);
    }

    public void Dispose() => Log.RemoveSink(log);

    [Theory]
    [InlineData("https://example.com/game", "https://example.com/game")]
    [InlineData("HTTP://Example.com/a b?q=1&r=\"x\"", "http://example.com/a%20b?q=1&r=%22x%22")]
    [InlineData("  https://example.com/  ", "https://example.com/")]
    public void HttpAndHttpsAddressesAreOpenedAsOnePlainAddress(string url, string opened)
    {
        Assert.True(Device.OpenUrl(url));

        Assert.Equal(new[] { opened }, Device.OpenedUrls);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com/no-scheme")]
    [InlineData("--help")]
    [InlineData("https:///no-host")]
    [InlineData("/usr/bin/xcalc")]
    public void OtherAddressesAreRefused(string? url)
    {
        Assert.False(Device.OpenUrl(url));

        Assert.Empty(Device.OpenedUrls);
        // A refusal must leave exactly one line in the log, and it must be a warning.
        Assert.StartsWith("[warning] Refused to open", Assert.Single(log.Lines));
    }

    [Fact]
    public void TheIdentifierIsCreatedOnceAndKept()
    {
        var store = new MemoryKeyValueStore();

        var first = Device.LoadOrCreateIdentifier(store);
        var again = Device.LoadOrCreateIdentifier(store);

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        // An empty store must give a different value, so the identifier cannot be a constant.
        Assert.NotEqual(first, Device.LoadOrCreateIdentifier(new MemoryKeyValueStore()));
    }

    [Fact]
    public void QuitAsksTheHostOnce()
    {
        var asked = 0;
        Device.Quitting += () => asked++;

        Device.Quit();
        Device.Quit();

        Assert.True(Device.QuitRequested);
        Assert.Equal(1, asked);
        // Resetting the runtime also takes back the request to quit.
        Runtime.Reset();
        Assert.False(Device.QuitRequested);
    }
}
