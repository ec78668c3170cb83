/*
 * Checks how ZVGameAnalyticsManager initialises GameAnalyticsService and forwards events to it
 * from ZVAnalyticsManager. StartSdk builds the scene, and the first Host.Step triggers
 * initialisation, so settings have to be assigned before that step. The tests then read the
 * service's properties, its record of calls and the captured log lines.
 */
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Platform;

namespace Grabline.Sdk.Tests;

public class GameAnalyticsBackEndTests : SdkTest
{
    private static GameAnalyticsService Service => GameAnalyticsService.Instance;

    /// <summary>
    /// Passing false leaves out the GameAnalyticsObject, which initialisation requires to be in the
    /// scene.
    /// </summary>
    private void StartSdk(bool withServiceObject = true)
    {
        var sdk = new SceneObject("SDK");
        sdk.AddComponent<ZVAnalyticsManager>();
        sdk.AddComponent<ZVGameAnalyticsManager>();
        if (withServiceObject)
        {
            new SceneObject("GameAnalytics").AddComponent<GameAnalyticsObject>();
        }
    }

    /// <summary>
    /// A key pair counts only when both halves are present. With Android "aa" and no secret, the
    /// complete iOS pair wins and Android gets "ia"; with iOS "ia" lacking its secret and Android
    /// lacking its game key, neither pair is usable and the result is null.
    /// </summary>
    [Theory]
    [InlineData("ia", "is", "aa", "as", "aa")]
    [InlineData("ia", "is", "aa", "", "ia")]
    [InlineData("ia", "is", "", "", "ia")]
    [InlineData("", "", "", "", null)]
    [InlineData("ia", "", "", "as", null)]
    public void Android_uses_its_own_keys_else_the_ios_keys_else_is_removed(
        string iosGame, string iosSecret, string androidGame, string androidSecret, string? expectedAndroidGameKey)
    {
        ZVGameAnalyticsSettings.settings = new ZVGameAnalyticsSettings
        {
            iOSGameKey = iosGame,
            iOSSecretKey = iosSecret,
            androidGameKey = androidGame,
            androidSecretKey = androidSecret,
        };
        StartSdk();
        Host.Step();

        Assert.True(ZVGameAnalyticsManager.IsInit);
        Assert.True(Service.Initialized);
        Assert.True(Service.FollowsMediationImpressions);
        // The iOS game key is stored as given, even when empty, whereas an unusable Android
        // platform has no key, which the next line reads as null.
        Assert.Equal(iosGame, Service.GameKeys[GAPlatform.iOS]);
        Assert.Equal(expectedAndroidGameKey, Service.GameKeys.GetValueOrDefault(GAPlatform.Android));
        // Secret keys are not written to the service's record.
        var record = File.ReadAllText(Service.Record.FilePath);
        // The quotes make this match a whole JSON string, so a longer word that merely contains
        // these letters does not fail the test.
        Assert.DoesNotContain("\"is\"", record);
        Assert.DoesNotContain("\"as\"", record);
    }

    [Fact]
    public void Initialising_without_the_services_object_in_the_scene_is_an_error()
    {
        StartSdk(withServiceObject: false);

        // Called directly, with no frame run, so that the exception reaches the assertion.
        Assert.Throws<InvalidOperationException>(() => ZVGameAnalyticsManager.Initialize());
        Assert.False(Service.Initialized);
    }

    [Fact]
    public void Events_reach_the_service_once_ready_with_ad_actions_and_types_mapped_by_name()
    {
        StartSdk();
        // Sent before the first frame, so it is dropped with a warning. The single AddDesignEvent
        // entry checked at the end shows that it is not queued and sent later.
        ZVAnalyticsManager.NewDesignEvent("Early", 0);
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[warning]") && l.Contains("GameAnalytics is not initialised"));

        Host.Step();
        ZVAnalyticsManager.NewAdEvent(AdAction.FailedShow, AdType.Banner, "Max", "default");
        ZVAnalyticsManager.NewAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, "Net", "Skip");
        // The value 42 has no name in AdAction, so mapping by name falls back to Undefined.
        ZVAnalyticsManager.NewAdEvent((AdAction)42, AdType.Undefined, "Max", "x");
        ZVAnalyticsManager.NewProgressionEvent(LevelStatus.Fail, "12", "", 3);
        ZVAnalyticsManager.NewDesignEvent("Shop", new Dictionary<string, object> { ["item"] = "hat" }, 2f);

        var ads = Service.Record.Of("AddAdEvent").Select(e => $"{e["action"]}/{e["type"]}/{e["sdkName"]}/{e["placement"]}");
        Assert.Equal(new[] { "FailedShow/Banner/Max/default", "RewardReceived/RewardedVideo/Net/Skip", "Undefined/Undefined/Max/x" }, ads);
        var progression = Assert.Single(Service.Record.Of("AddProgressionEvent"));
        Assert.Equal("Fail", (string?)progression["status"]);
        Assert.Equal(3, (int)progression["score"]!);
        var design = Assert.Single(Service.Record.Of("AddDesignEvent"));
        Assert.Equal("Shop", (string?)design["eventId"]);
        Assert.Equal(2f, (float)design["value"]!);
    }

    [Fact]
    public void A_second_initialisation_only_warns()
    {
        StartSdk();
        Host.Step();
        ZVGameAnalyticsManager.Initialize();

        // One Initialize entry after two attempts shows that the second stopped before reaching
        // the service.
        Assert.Single(Service.Record.Of("Initialize"));
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[warning]") && l.Contains("already initialised"));
    }
}
