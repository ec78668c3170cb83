namespace Grabline.Game.Monetization;

/// <summary>Places where an interstitial may be requested; the member's name is the placement text.</summary>
public enum InterstitialPosition
{
    LoadLevel = 0,
    NextButtonClick = 1,
    ShowWinPopup = 2,
    BackButtonClick = 3,
    BackToMainMenu = 4,
    ShowLosePopup = 5,
}
