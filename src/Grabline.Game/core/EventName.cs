/*
 * Holds the string keys under which listeners register; each value is the constant's own
 * identifier through nameof, so renaming one changes the key.
 */
namespace Grabline.Game;

/// <summary>Names of the events shared through <see cref="EventDispacher"/>.</summary>
public static class EventName
{
    public const string On_Coin_Changed = nameof(On_Coin_Changed);
    public const string On_Hint_Changed = nameof(On_Hint_Changed);
    public const string On_Coin_Changed_At_GameOver = nameof(On_Coin_Changed_At_GameOver);
    public const string On_Draw_Received_Result = nameof(On_Draw_Received_Result);
}
