using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>The second analytics service's object; the first scene carries one so the service can initialise.</summary>
public sealed class GameAnalyticsObject : Component
{
}
