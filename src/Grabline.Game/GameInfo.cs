/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Grabline.Game;
internal static class GameInfo { }
