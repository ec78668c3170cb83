using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// Asks the player to rate the game, over the dimming panel. Its five stars choose a rating: four or
/// five take the player to the game's own page, fewer are thanked for and close the popup. The rate
/// button goes to the page at once; it hides when the game has no page to rate it on.
/// </summary>
public sealed class RatePopup : Component
{
    /// <summary>The lowest rating that is taken to the game's page.</summary>
    public const int PageRating = 4;

    public const string ThanksText = "Thank you for telling us!";

    public SceneObject? container;

    /// <summary>The five stars, lowest first; each one's button calls <see cref="OnStarClick"/> with its number.</summary>
    public Image[] stars = [];

    /// <summary>A star not chosen is a pale grey ghost of the chosen, golden one.</summary>
    public Color starOff = new(0.55f, 0.55f, 0.6f, 0.45f);
    public Color starOn = Color.White;

    /// <summary>The line under the stars: the question, then the thanks.</summary>
    public Text? message;

    /// <summary>The rate button, shown only when the game has a page to be rated on.</summary>
    public SceneObject? rateButton;

    /// <summary>Height of the popup's card without its rate button (its stars and line are laid out from the top).</summary>
    public float compactHeight = 600f;

    /// <summary>The rating chosen in this opening; 0 until a star is pressed.</summary>
    [NotAuthored] public int rating;

    private string? question;
    private float? fullHeight;

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        rating = 0;
        PaintStars(0);
        if (message != null)
        {
            question ??= message.text;
            message.text = question;
        }
        var canRate = Bridge.CanOpenRate;
        rateButton?.SetActive(canRate);
        if (container?.GetComponent<RectTransform>() is { } card)
        {
            // Without the rate button the card ends under its line, with no empty band below.
            fullHeight ??= card.sizeDelta.Y;
            card.sizeDelta = card.sizeDelta with { Y = canRate ? fullHeight.Value : Math.Min(compactHeight, fullHeight.Value) };
        }
        if (container != null)
        {
            Tweens.Scale(container.Transform, Vector3.One, 0.5f).SetEase(Ease.OutBack);
        }
        UIController.instance?.FadeInPanel();
    }

    public void OnClose()
    {
        StopAllRoutines();
        UIController.instance?.FadeOutPanel();
        if (container != null)
        {
            Tweens.Kill(container.Transform);
            container.Transform.LocalScale = Vector3.Zero;
        }
        SceneObject.SetActive(false);
    }

    public void OnRateButtonClick()
    {
        MarkRated();
        Bridge.instance?.OpenRate();
        OnClose();
    }

    /// <summary>
    /// A star is pressed: the stars up to it light, the rating counts as given (the player is not asked
    /// again), and a moment later a good one goes to the game's page, any other is thanked for.
    /// </summary>
    public void OnStarClick(int star)
    {
        if (rating != 0 || star < 1 || star > stars.Length)
        {
            return;
        }
        rating = star;
        PaintStars(star);
        MarkRated();
        Log.Info("Rated " + star.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + stars.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (star >= PageRating && Bridge.CanOpenRate)
        {
            TaskUtil.Delay(this, () =>
            {
                Bridge.instance?.OpenRate();
                OnClose();
            }, 0.4f);
            return;
        }
        if (message != null)
        {
            message.text = ThanksText;
        }
        rateButton?.SetActive(false);
        TaskUtil.Delay(this, OnClose, 1.2f);
    }

    private static void MarkRated()
    {
        if (RateController.instance != null)
        {
            RateController.instance.HasRate = true;
        }
    }

    private void PaintStars(int lit)
    {
        for (var i = 0; i < stars.Length; i++)
        {
            if (stars[i] != null)
            {
                stars[i].color = i < lit ? starOn : starOff;
            }
        }
    }
}
