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
        preparing = false;
        container?.SetActive(true);
        if (scrollRect != null)
        {
            scrollRect.Transform.LocalPosition = originalScrollviewPos;
        }
        Init();
        crossAdsSelectLevel?.ShowCrossAds();
        // Before centring: nothing is built for the band the list is about to leave.
        opening = true;
        CullAndBuild(buildVisible: false, bandLimit: 0);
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
        opening = false;
        // The opening frame builds only the buttons the viewport shows; the rest of the band around the
        // view follows a few a frame (Update), before a scroll can bring them in.
        bandPending = true;
        CullAndBuild(buildVisible: true, bandLimit: 0);
    }

    public void OnClose()
    {
        container?.SetActive(false);
        bandPending = false;
    }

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

    /// <summary>How many places a frame of the preparation makes (see <see cref="PrepareDuringFade"/>).</summary>
    public const int PlacesPerFrame = 100;

    /// <summary>Whether frames are preparing the list (<see cref="PrepareDuringFade"/>).</summary>
    private bool preparing;

    /// <summary>
    /// Starts making the list a slice a frame (the template, then the places, a hundred a frame, then the
    /// first item and the fillers, then the items around the current level, a few a frame), so the first
    /// opening finds it made. A screen change's fade calls it: its half second to the opaque image has the
    /// frames. An opening before the end makes what is left of the list at once and the items it shows.
    /// </summary>
    public void PrepareDuringFade() => preparing = container?.ActiveSelf != true;

    /// <summary>Makes the whole list now (what is left of the preparation).</summary>
    private void Init()
    {
        while (!isInit && PrepareSlice(int.MaxValue))
        {
        }
    }

    /// <summary>One slice of the list's making, at most <paramref name="places"/> places; false once nothing is left to make or build.</summary>
    private bool PrepareSlice(int places)
    {
        if (isInit)
        {
            return PrebuildNearCurrent();
        }
        if (levelUIContainer == null || itemLevelPrefab.Length == 0)
        {
            return false;
        }
        if (template == null)
        {
            template = Resources.Load(itemLevelPrefab);
            return true;
        }
        if (listItemLevel.Count < SectionSettings.TotalLevel)
        {
            var count = Math.Min(places, SectionSettings.TotalLevel - listItemLevel.Count);
            for (var i = 0; i < count; i++)
            {
                new SceneObject(template.RootName, levelUIContainer).AddComponent<RectTransform>();
                listItemLevel.Add(null);
            }
            return true;
        }
        // One real item gives the shape every place takes (and the item height); it becomes its level's item.
        var current = Math.Clamp(GameController.instance?.currentLevelID ?? 1, 1, SectionSettings.TotalLevel);
        var model = template.Instantiate(Transform);
        if (model.GetComponent<RectTransform>() is { } shape)
        {
            height = shape.rect.height;
            for (var n = 1; n <= SectionSettings.TotalLevel; n++)
            {
                var rect = Place(n).SceneObject.GetComponent<RectTransform>()!;
                rect.anchorMin = shape.anchorMin;
                rect.anchorMax = shape.anchorMax;
                rect.pivot = shape.pivot;
                rect.sizeDelta = shape.sizeDelta;
            }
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
        return true;
    }

    private ObjectTemplate? template;

    /// <summary>How many items around the current level the preparation builds (about the band the opening shows).</summary>
    public const int PrebuiltItems = 48;

    /// <summary>
    /// The preparation's last part: builds, <see cref="BuildsPerFrame"/> a frame, the items of the levels
    /// around the current one, which the opening centres; false once they are all built.
    /// </summary>
    private bool PrebuildNearCurrent()
    {
        var total = listItemLevel.Count;
        var current = Math.Clamp(GameController.instance?.currentLevelID ?? 1, 1, total);
        var first = Math.Clamp(current - PrebuiltItems / 2, 1, Math.Max(1, total - PrebuiltItems + 1));
        var last = Math.Min(total, first + PrebuiltItems - 1);
        var built = 0;
        for (var id = first; id <= last && built < BuildsPerFrame; id++)
        {
            if (listItemLevel[id - 1] == null)
            {
                Build(id);
                built++;
            }
        }
        return built > 0;
    }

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
    /// whose place enters the band for the first time gets its item built (while the opening's band is
    /// still being filled in, those out of sight a few at a time).
    /// </summary>
    public void OnChangeValue()
    {
        if (!opening)
        {
            CullAndBuild(buildVisible: true, bandPending ? BuildsPerFrame : int.MaxValue);
        }
    }

    /// <summary>Whether buttons of the band around the view, out of sight, are still to be built after the opening.</summary>
    private bool bandPending;

    /// <summary>Set while <see cref="OnOpen"/> runs: the scroll it makes to centre the list builds nothing.</summary>
    private bool opening;

    /// <summary>How many of the band's missing buttons out of sight a frame builds after the opening.</summary>
    public const int BuildsPerFrame = 4;

    protected override void Update()
    {
        if (preparing && !PrepareSlice(PlacesPerFrame))
        {
            preparing = false;
        }
        if (bandPending)
        {
            CullAndBuild(buildVisible: true, BuildsPerFrame);
        }
    }

    /// <summary>What the scroll view's viewport shows, as the span of heights in this object's space.</summary>
    private (float Top, float Bottom) Visible()
    {
        if (scrollRect == null)
        {
            return (float.MaxValue, float.MinValue);
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        scrollRect.ViewRect.GetWorldCorners(corners);
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var c in corners)
        {
            var y = Transform.InverseTransformPoint(c).Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        return (top, bottom);
    }

    /// <summary>
    /// The culling pass: the items whose place lies in the band between the pivots show their content,
    /// the others hide it. Places in the band with no item yet get one: all those the viewport shows
    /// (with <paramref name="buildVisible"/>) and at most <paramref name="bandLimit"/> of the others;
    /// once fewer than that were left, the band is complete.
    /// </summary>
    private void CullAndBuild(bool buildVisible, int bandLimit)
    {
        if (topPivot == null || bottomPivot == null || !isInit)
        {
            return;
        }
        var top = topPivot.LocalPosition.Y;
        var bottom = bottomPivot.LocalPosition.Y;
        var (seenTop, seenBottom) = Visible();
        var half = height * 0.5f;
        var built = 0;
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
            else if (seenTop >= y - half && seenBottom <= y + half)
            {
                if (buildVisible)
                {
                    Build(i + 1);
                }
            }
            else if (built < bandLimit)
            {
                Build(i + 1);
                built++;
            }
        }
        if (bandLimit > 0 && built < bandLimit)
        {
            bandPending = false;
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
