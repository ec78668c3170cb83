/*
 * Checks how the publisher API settings are resolved: the shipped asset's values first, then
 * environment variables, then the command-line address, which wins over both. The overrides are
 * process-wide state, so the test that sets them has to clear them before other code loads
 * settings.
 */
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.RemoteConfig;

namespace Grabline.Sdk.Tests;

public class SettingsTests : SdkTest
{
    [Fact]
    public void The_shipped_assets_point_at_the_local_service_with_a_timeout_and_keys()
    {
        var api = ZVAPISettings.Load();
        Assert.Equal("http://127.0.0.1:5087", api.baseAddress);
        Assert.Equal(16, api.signingSecret.Length);
        Assert.Equal(TimeSpan.FromSeconds(5), api.RequestTimeoutSpan);
        // Printing a settings object, for example into a log, must not reveal its secret.
        Assert.DoesNotContain(api.signingSecret, api.ToString());

        var ga = ZVGameAnalyticsSettings.settings;
        Assert.NotEmpty(ga.iOSGameKey);
        Assert.NotEmpty(ga.androidSecretKey);
        Assert.DoesNotContain(ga.iOSSecretKey, ga.ToString());
    }

    [Fact]
    public void The_environment_and_then_the_command_line_override_the_asset()
    {
        try
        {
            Environment.SetEnvironmentVariable("GRABLINE_SIGNING_SECRET", "from-environment");
            // The trailing slash is deliberate: the loaded address comes back without it, so a
            // path such as "/v1/tracking" can be appended directly.
            Environment.SetEnvironmentVariable("GRABLINE_PUBLISHER_URL", "http://127.0.0.1:6001/");
            var fromEnvironment = ZVAPISettings.Load();
            Assert.Equal("from-environment", fromEnvironment.signingSecret);
            Assert.Equal("http://127.0.0.1:6001", fromEnvironment.baseAddress);

            ZVAPISettings.CommandLineBaseAddress = "http://127.0.0.1:6002";
            Assert.Equal("http://127.0.0.1:6002", ZVAPISettings.Load().baseAddress);
        }
        finally
        {
            // A null value removes the variable, and the finally block does so even when an
            // assertion above fails.
            Environment.SetEnvironmentVariable("GRABLINE_SIGNING_SECRET", null);
            Environment.SetEnvironmentVariable("GRABLINE_PUBLISHER_URL", null);
            ZVAPISettings.CommandLineBaseAddress = null;
        }
        // The shared asset itself is untouched by the overrides.
        Assert.Equal("http://127.0.0.1:5087", ZVAPISettings.Load().baseAddress);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_request_timeout_that_is_not_a_positive_time_falls_back_to_five_seconds(float configured)
    {
        // NaN compares false with everything, so a plain "not above zero" style check has to
        // account for it.
        Assert.Equal(TimeSpan.FromSeconds(5), new ZVAPISettings { requestTimeout = configured }.RequestTimeoutSpan);
    }
}
