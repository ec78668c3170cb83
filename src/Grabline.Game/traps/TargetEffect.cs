using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>What a <see cref="TargetEffect"/> does when grabbed; stored as a number in level files.</summary>
public enum TARGET_ALL
{
    DOIANH = 0,
    TARGET47 = 1,
    ACTIVE = 2,
    INSTARGET = 3,
    OFFBOX = 4,
    /// <summary>
    /// Does the same as ACTIVE except that it leaves skeletonShow and skeletonOff alone.
    /// </summary>
    SETANIM = 5,
}

/// <summary>
/// The reaction of the grabbed "target" (the hand calls <see cref="HitMe"/> 0.3 s after the grab). TARGET47
/// is the only kind that decides the level: carried home, it must sweep up exactly
/// <see cref="nbtargetWin"/> other "target" objects or the level is lost.
/// </summary>
public sealed class TargetEffect : TrapGame, IValidatable
{
    public TARGET_ALL target;
    public Sprite? spr;
    public SpriteRenderer? Sprme;
    /// <summary>
    /// Compared with demtarget only after an increment, so the lowest count that can match is 1.
    /// </summary>
    public int nbtargetWin;
    /// <summary>
    /// Set by HitMe; until then OnTriggerEnter ignores contacts, so objects touched before the grab
    /// are not counted.
    /// </summary>
    [NotAuthored] public bool ContacDemTarget;
    [NotAuthored] public int demtarget;
    public DragHand? Hand;
    [NotAuthored] public Collider? boxme;
    public SceneObject[] objectShow = [];
    public SceneObject[] objectOff = [];
    public SkeletonAnimation[] skeletonShow = [];
    public SkeletonAnimation[] skeletonOff = [];
    public SceneObject? objIns;
    /// <summary>
    /// Filled in Start for OFFBOX only and empty for the other kinds.
    /// </summary>
    [NotAuthored] public Collider[] BoxMeAll = [];
    /// <summary>
    /// Paired by index with skeSetAnim; an empty name leaves that figure's animation as it is.
    /// </summary>
    public string[] nameAnim = [];
    public SkeletonAnimation?[] skeSetAnim = [];

    // Each swept object counts once, even when several of its colliders (or a second contact) reach the sweeper.
    private readonly HashSet<SceneObject> collected = new();

    protected override void Start()
    {
        if (target == TARGET_ALL.OFFBOX)
        {
            // The list is taken once, so a collider added to this object after Start is not
            // switched off by HitMe.
            BoxMeAll = SceneObject.GetComponents<Collider>().ToArray();
        }
        else if (target == TARGET_ALL.TARGET47)
        {
            boxme = GetComponent<Collider>();
        }
    }

    public void Validate(ValidationContext context)
    {
        if (target == TARGET_ALL.TARGET47 && Hand == null)
        {
            context.Error("Hand", "a TARGET47 target needs the level's hand");
        }
        if (nameAnim.Length < skeSetAnim.Length)
        {
            context.Error("nameAnim", "every entry of skeSetAnim needs an animation name (empty to skip it)");
        }
        // HitMe loops over these four lists without null checks, so an empty entry has to be
        // caught here. Three slots with one empty give filled 2 against length 3, which is
        // reported.
        foreach (var (name, length, filled) in new[]
        {
            ("objectShow", objectShow.Length, objectShow.Count(o => o != null)),
            ("objectOff", objectOff.Length, objectOff.Count(o => o != null)),
            ("skeletonShow", skeletonShow.Length, skeletonShow.Count(o => o != null)),
            ("skeletonOff", skeletonOff.Length, skeletonOff.Count(o => o != null)),
        })
        {
            if (filled < length)
            {
                context.Error(name, "has an empty entry");
            }
        }
    }

    public override void HitMe()
    {
        switch (target)
        {
            case TARGET_ALL.DOIANH:
                if (Sprme != null)
                {
                    Sprme.sprite = spr;
                }
                break;
            case TARGET_ALL.TARGET47:
                if (boxme != null)
                {
                    boxme.Enabled = true;
                }
                if (Hand != null)
                {
                    // The level counts as lost from the grab on, until OnTriggerEnter has swept
                    // enough objects and clears the flag.
                    Hand.GameOver = true;
                }
                ContacDemTarget = true;
                break;
            case TARGET_ALL.ACTIVE:
                ShowAndHide();
                foreach (var skeleton in skeletonShow)
                {
                    skeleton.SceneObject.SetActive(true);
                    // Activating a figure does not touch its alpha here, so it is set to full for
                    // one that was left faded.
                    skeleton.Alpha = 1f;
                }
                foreach (var skeleton in skeletonOff)
                {
                    skeleton.SceneObject.SetActive(false);
                }
                SetAnimations();
                break;
            case TARGET_ALL.INSTARGET:
                Spawn();
                break;
            case TARGET_ALL.OFFBOX:
                foreach (var box in BoxMeAll)
                {
                    box.Enabled = false;
                }
                break;
            case TARGET_ALL.SETANIM:
                ShowAndHide();
                SetAnimations();
                break;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        // The Add must stay last because it records the object as a side effect. Placed earlier,
        // it would record an object met before the grab, and that object would then be refused
        // when it should count.
        if (target != TARGET_ALL.TARGET47 || !ContacDemTarget || obj.Name != "target" || obj == SceneObject || !collected.Add(obj))
        {
            return;
        }
        demtarget++;
        Tweens.Move(obj.Transform, Transform.Position, 0.05f);
        // The wait equals the tween's 0.05 s, so the object is pulled in before it is destroyed.
        // It still exists meanwhile and can touch the sweeper again, which collected absorbs.
        TaskUtil.Delay(this, () => SceneObject.Destroy(obj), 0.05f);
        // With nbtargetWin at 3, the first two objects leave GameOver raised and the third clears
        // it.
        if (demtarget == nbtargetWin && Hand != null)
        {
            Hand.GameOver = false;
        }
    }

    /// <summary>The red of a missing piece, flashed on the board and in the wish.</summary>
    public static readonly Color MissingTint = new(1f, 0.15f, 0.1f, 1f);

    /// <summary>
    /// A sweeper carried home short of its pieces: the pieces still lying on the board and as many of the
    /// wish's pictures of them as are missing flash red, so the loss says what was left behind. Returns
    /// what was marked (the wish's part is kept in sight through the loss).
    /// </summary>
    public List<SpriteRenderer> ShowMissing(LevelContent level)
    {
        var marked = new List<SpriteRenderer>();
        var missing = nbtargetWin - demtarget;
        if (target != TARGET_ALL.TARGET47 || missing <= 0)
        {
            return marked;
        }
        var left = level.SceneObject.GetComponentsInChildren<TargetEffect>()
            .Where(t => t != this && t.target == TARGET_ALL.TARGET47 && t.Name == "target" && t.SceneObject.ActiveInHierarchy && !collected.Contains(t.SceneObject))
            .Select(t => t.GetComponent<SpriteRenderer>())
            .OfType<SpriteRenderer>()
            .ToList();
        var pieceSprites = left.Select(r => r.sprite).Where(s => s != null).ToHashSet();
        var wish = level.stt == null ? [] : level.stt.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.Name != "Icon" && r.Name != "Bubble" && r.sprite != null && pieceSprites.Contains(r.sprite))
            .ToList();
        // The wish shows every piece; those swept up are the first ones, the rest are missing.
        var wishMissing = wish.Skip(Math.Max(0, wish.Count - missing)).ToList();
        foreach (var r in left)
        {
            Flash(r, 1.35f);
        }
        foreach (var r in wishMissing)
        {
            Flash(r, 1.5f);
        }
        marked.AddRange(left);
        marked.AddRange(wishMissing);
        level.ShowWhyLost(wishMissing);
        return marked;
    }

    private static void Flash(SpriteRenderer r, float swell)
    {
        Tweens.Kill(r);
        Tweens.Kill(r.Transform);
        var rest = r.Transform.LocalScale;
        r.color = new Color(1f, 1f, 1f, 1f);
        // Three blinks in under a second, ending red: it stays red through the loss and its popup.
        Tweens.Color(r, MissingTint, 0.16f).SetEase(Ease.InOutSine).SetLoops(5, LoopType.Yoyo);
        Tweens.Scale(r.Transform, rest * swell, 0.16f).SetEase(Ease.InOutSine).SetLoops(6, LoopType.Yoyo);
    }

    private void ShowAndHide()
    {
        // Showing comes before hiding, so an object present in both lists ends up hidden.
        foreach (var obj in objectShow)
        {
            obj.SetActive(true);
        }
        foreach (var obj in objectOff)
        {
            obj.SetActive(false);
        }
    }

    private void SetAnimations()
    {
        for (var i = 0; i < skeSetAnim.Length; i++)
        {
            var skeleton = skeSetAnim[i];
            if (skeleton != null && i < nameAnim.Length && !string.IsNullOrEmpty(nameAnim[i]))
            {
                skeleton.AnimationState.SetAnimation(0, nameAnim[i], false);
            }
        }
    }

    /// <summary>A copy of <see cref="objIns"/> in its place; the copy is built from the template the object was made from.</summary>
    private void Spawn()
    {
        if (objIns == null)
        {
            return;
        }
        // Only the position and parent are read from objIns; without a template there is nothing
        // to build from, so the spawn is logged and skipped.
        var source = ObjectTemplate.SourceOf(objIns);
        if (source == null)
        {
            Log.Warning($"{Name}: {objIns.Name} was not made from a template and cannot be copied");
            return;
        }
        source.Instantiate(objIns.Transform.Position, 0f, objIns.Transform.Parent);
    }
}
