/*
 * Holds only an empty internal static class, without members or behaviour.
 */
namespace Grabline.Platform;

internal static class PlatformInfo { }
