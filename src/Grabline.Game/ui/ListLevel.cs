using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// The level list: one button per level in a vertical scroll view. The first opening lays out a place
/// for every level (an empty rect in the content's grid, in level order) and builds the buttons of the
/// band around the view only; a level's button is built from its template the first time its place
/// comes near the view, so opening costs the same for 400 levels as for 40. Items outside the band
/// between <see cref="topPivot"/> and <see cref="bottomPivot"/> hide their content, so only the few
/// near the view cost anything to draw.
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
    /// <summary>The level items in level order; an entry stays null until its place first comes near the view (see <see cref="Item"/>).</summary>
    [NotAuthored] public List<ItemLevel?> listItemLevel = new();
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
        // Before centring: nothing is built for the band the list is about to leave.
        Cull(build: false);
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
        // An item not built yet takes its look when it is built.
        if (id >= 1 && id <= listItemLevel.Count)
        {
            listItemLevel[id - 1]?.UpdateUI();
        }
    }

    /// <summary>The item of level <paramref name="id"/>, built now if it was not yet; null before the first opening.</summary>
    public ItemLevel? Item(int id)
    {
        if (!isInit || id < 1 || id > listItemLevel.Count)
        {
            return null;
        }
        return listItemLevel[id - 1] ?? Build(id);
    }

    /// <summary>The rect of level <paramref name="id"/>'s place in the content (what the list centres and culls by).</summary>
    private Transform Place(int id) => levelUIContainer!.Children[id - 1];

    private void Init()
    {
        if (isInit || levelUIContainer == null || itemLevelPrefab.Length == 0)
        {
            return;
        }
        template = Resources.Load(itemLevelPrefab);
        // One real item gives the shape every place takes (and the item height); it becomes its level's item.
        var current = Math.Clamp(GameController.instance?.currentLevelID ?? 1, 1, SectionSettings.TotalLevel);
        var model = template.Instantiate(Transform);
        var shape = model.GetComponent<RectTransform>();
        height = shape?.rect.height ?? 0f;
        for (var n = 1; n <= SectionSettings.TotalLevel; n++)
        {
            var place = new SceneObject(model.Name, levelUIContainer);
            var rect = place.AddComponent<RectTransform>();
            if (shape != null)
            {
                rect.anchorMin = shape.anchorMin;
                rect.anchorMax = shape.anchorMax;
                rect.pivot = shape.pivot;
                rect.sizeDelta = shape.sizeDelta;
            }
            listItemLevel.Add(null);
        }
        Settle(model, current);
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

    private ObjectTemplate? template;

    private ItemLevel Build(int id) => Settle(template!.Instantiate(Place(id)), id);

    /// <summary>Puts a freshly made item into level <paramref name="id"/>'s place, filling it, and gives it its level.</summary>
    private ItemLevel Settle(SceneObject item, int id)
    {
        item.Transform.SetParent(Place(id), keepWorldPosition: false);
        if (item.GetComponent<RectTransform>() is { } rect)
        {
            rect.anchorMin = Vector2.Zero;
            rect.anchorMax = Vector2.One;
            rect.sizeDelta = Vector2.Zero;
            rect.anchoredPosition = Vector2.Zero;
        }
        var level = item.GetComponent<ItemLevel>()!;
        level.Init(id);
        listItemLevel[id - 1] = level;
        return level;
    }

    /// <summary>Recomputes the look of every item built; the opening lays the canvases out once, before centring.</summary>
    private void UpdateUI()
    {
        foreach (var item in listItemLevel)
        {
            item?.UpdateUI();
        }
    }

    /// <summary>
    /// Shows the content of the items inside the band around the view and hides the others; a level
    /// whose place enters the band for the first time gets its item built.
    /// </summary>
    public void OnChangeValue() => Cull(build: true);

    /// <summary>The culling pass; without <paramref name="build"/> it only hides and shows the items already built.</summary>
    private void Cull(bool build)
    {
        if (topPivot == null || bottomPivot == null || !isInit)
        {
            return;
        }
        var top = topPivot.LocalPosition.Y;
        var bottom = bottomPivot.LocalPosition.Y;
        var half = height * 0.5f;
        for (var i = 0; i < listItemLevel.Count; i++)
        {
            var item = listItemLevel[i];
            var y = Transform.InverseTransformPoint(Place(i + 1).Position).Y;
            if (top < y - half || bottom > y + half)
            {
                item?.HideByOptimize();
            }
            else if (item != null)
            {
                item.ShowByOptimize();
            }
            else if (build)
            {
                Build(i + 1);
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
