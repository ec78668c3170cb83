using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// The level list: one button per level in a vertical scroll view, built once at the first opening.
/// Items outside the band between <see cref="topPivot"/> and <see cref="bottomPivot"/> hide their
/// content, so only the few near the view cost anything to draw.
/// </summary>
public sealed class ListLevel : Component
{
    public ScrollView? scrollRect;
    public Transform? levelUIContainer;
    /// <summary>Resource path of one level button's template.</summary>
    public string itemLevelPrefab = "";
    /// <summary>Resource path of a filler's template; empty adds none.</summary>
    public string itemLevelFakePrefab = "";
    /// <summary>Resource path of the cross-promotion slot's template, added after the fillers; empty adds none.</summary>
    public string crossAdsPrefab = "";
    [NotAuthored] public List<ItemLevel> listItemLevel = new();
    public Transform? topPivot;
    public Transform? bottomPivot;
    public SceneObject? container;
    public Vector3 originalScrollviewPos;
    [NotAuthored] public bool isInit;
    [NotAuthored] public float height;
    [NotAuthored] public CrossAdsEvent? crossAdsSelectLevel;

    public const int FillerCount = 3;

    protected override void Awake()
    {
        scrollRect?.onValueChanged.AddListener(_ => OnChangeValue());
    }

    public void OnOpen(bool scrollToLast)
    {
        container?.SetActive(true);
        if (scrollRect != null)
        {
            scrollRect.Transform.LocalPosition = originalScrollviewPos;
        }
        Init();
        crossAdsSelectLevel?.ShowCrossAds();
        OnChangeValue();
        if (UIController.instance != null)
        {
            UIController.instance.currentState = UIController.State.None;
        }
        Canvas.ForceUpdateCanvases();
        if (scrollRect != null && levelUIContainer != null)
        {
            var i = scrollToLast ? SectionSettings.TotalLevel : (GameController.instance?.currentLevelID ?? 1) - 1;
            i = Math.Clamp(i, 0, levelUIContainer.Children.Count - 1);
            if (levelUIContainer.Children[i].SceneObject.GetComponent<RectTransform>() is { } target)
            {
                scrollRect.StopMovement();
                ScrollRectExtension.CenterOnItem(scrollRect, target);
            }
        }
        OnChangeValue();
    }

    public void OnClose() => container?.SetActive(false);

    public void UpdateCurrentLevel(int id)
    {
        foreach (var item in listItemLevel)
        {
            if (item.ID == id)
            {
                item.UpdateUI();
                return;
            }
        }
    }

    private void Init()
    {
        if (isInit || levelUIContainer == null || itemLevelPrefab.Length == 0)
        {
            return;
        }
        var template = Resources.Load(itemLevelPrefab);
        for (var n = 1; n <= SectionSettings.TotalLevel; n++)
        {
            var item = template.Instantiate(levelUIContainer);
            var level = item.GetComponent<ItemLevel>()!;
            if (n == 1)
            {
                height = item.GetComponent<RectTransform>()?.rect.height ?? 0f;
            }
            level.Init(n);
            listItemLevel.Add(level);
        }
        if (itemLevelFakePrefab.Length > 0)
        {
            var filler = Resources.Load(itemLevelFakePrefab);
            for (var i = 0; i < FillerCount; i++)
            {
                filler.Instantiate(levelUIContainer);
            }
        }
        if (crossAdsPrefab.Length > 0)
        {
            var slot = Resources.Load(crossAdsPrefab).Instantiate(levelUIContainer);
            crossAdsSelectLevel = slot.GetComponentInChildren<CrossAdsEvent>(includeInactive: true);
        }
        isInit = true;
        UpdateUI();
    }

    private void UpdateUI()
    {
        Canvas.ForceUpdateCanvases();
        foreach (var item in listItemLevel)
        {
            item.UpdateUI();
        }
    }

    /// <summary>Shows the content of the items inside the band around the view and hides the others.</summary>
    public void OnChangeValue()
    {
        if (topPivot == null || bottomPivot == null)
        {
            return;
        }
        var top = topPivot.LocalPosition.Y;
        var bottom = bottomPivot.LocalPosition.Y;
        var half = height * 0.5f;
        for (var i = 0; i < listItemLevel.Count; i++)
        {
            var item = listItemLevel[i];
            var y = Transform.InverseTransformPoint(item.Transform.Position).Y;
            if (top < y - half || bottom > y + half)
            {
                item.HideByOptimize();
            }
            else
            {
                item.ShowByOptimize();
            }
        }
    }

    public void OnClickBackToHome()
    {
        var ui = UIController.instance;
        ui?.StartFadeScreen(() =>
        {
            UIController.InterstitialPastLevel3(InterstitialPosition.BackToMainMenu);
            OnClose();
            ui.home?.OnOpen();
            var sm = SoundManager.instance;
            sm?.PlayBackgroundSound(sm.listMusicMainMenu);
        });
    }

    public void ChangeScrollViewSizeForIphoneX(float bottomSize)
    {
        var rect = scrollRect?.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.offsetMin = rect.offsetMin with { Y = bottomSize };
        }
    }
}
