/*
 * Supplies the components and value types that the template tests name in their JSON. TplAll
 * covers the range of field kinds, TplProbe logs its lifecycle calls, and TplPaint provides a
 * colour for references and fades. Names and defaults are relied on by the JSON and by the
 * expected messages, so changing them breaks tests elsewhere.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

public enum TplMode
{
    Idle,
    Chase,
    Flee,
}

/// <summary>
/// Powers of two let values combine: Left and Top together are 1 | 4 = 5.
/// </summary>
[Flags]
public enum TplSides
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 4,
}

public struct TplRange
{
    public float min;
    public float max;
}

public sealed class TplSettings
{
    public int level = 1;
    public string title = "none";
    public TplRange range;
    public List<Vector2> points = new();
}

/// <summary>Has a field of every kind content can set.</summary>
public sealed class TplAll : Component
{
    public bool flag;
    public int count;
    public long big;
    public float speed = 1f;
    public double precise;
    public string? label;
    public TplMode mode;
    public Vector2 dir;
    public Vector3 offset;
    public Color tint = Color.White;
    public LayerMask mask;
    public float[]? weights;
    public List<string> names = new();
    public TplSettings settings = new();
    public TplRange range;
    public int? maybe;
    public SceneObject? target;
    public Transform? pivot;
    public TplProbe? probe;
    public Component? anyComponent;
    public IColorHolder? colored;
    public TplProbe[]? probes;
    public List<Transform>? path;
    public float Speed2 { get; set; }
    public TplSides sides;
    public Dictionary<string, int> scores = new();

    /// <summary>
    /// The attribute opens this private field to content; Secret below lets tests read the result.
    /// </summary>
    [Authored]
    private int secret = 0;

    public int Secret => secret;
}

/// <summary>Records, when it wakes, what its fields and its neighbours' fields are by then.</summary>
public sealed class TplProbe : Component
{
    /// <summary>
    /// Shared by all probes and never emptied here, so a test that reads it has to clear it first.
    /// </summary>
    public static readonly List<string> Log = new();

    public float value;
    public TplProbe? other;
    [NotAuthored]
    public string? seenAtAwake;

    protected override void Awake()
    {
        // For the Hand template this gives "Hand: value=1 other=Wrist=2" if references and
        // neighbours' fields are set before waking.
        seenAtAwake = $"{Name}: value={value} other={(other == null ? "null" : other.Name + "=" + other.value)}";
        Log.Add("awake " + Name);
    }

    protected override void OnEnable() => Log.Add("enable " + Name);

    protected override void Start() => Log.Add("start " + Name);
}

public sealed class TplPaint : Component, IColorHolder
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// Both nested TplTwin classes have the same simple name, so only the enclosing class tells them
/// apart.
/// </summary>
public static class TplTwinsA
{
    public sealed class TplTwin : Component
    {
    }
}

public static class TplTwinsB
{
    public sealed class TplTwin : Component
    {
    }
}
