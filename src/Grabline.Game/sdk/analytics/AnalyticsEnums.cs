/*
 * Names the level outcomes, ad actions and ad types that analytics events carry; back ends send
 * them by name or number.
 */
namespace Grabline.Game.Sdk.Analytics;

public enum LevelStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public enum AdAction
{
    Clicked = 1,
    FailedShow = 2,
    Loaded = 3,
    Request = 4,
    RewardReceived = 5,
    Show = 6,
    Undefined = 7,
}

public enum AdType
{
    Banner = 1,
    Interstitial = 2,
    OfferWall = 3,
    Playable = 4,
    RewardedVideo = 5,
    Video = 6,
    Undefined = 7,
}
