using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The level's hint line: a thin line over the level showing the way to the target, defined by this
/// object's children, or recorded by playing the level once with the hand in authoring mode.
/// </summary>
public sealed class handHint : Component
{
    private const float LineWidth = 0.05f;

    public bool CheckHint;
    public Transform? PosTarGet;
    [NotAuthored] public LineRenderer? lineme;
    [NotAuthored] public Vector3 PosTarGetSave;

    protected override void Start()
    {
        lineme = GetComponent<LineRenderer>();
        if (lineme == null)
        {
            return;
        }
        if (CheckHint)
        {
            var count = Transform.ChildCount;
            lineme.positionCount = count;
            for (var i = 0; i < count; i++)
            {
                lineme.SetPosition(i, Transform.GetChild(i).Position);
            }
        }
        else if (PosTarGet != null)
        {
            PosTarGetSave = PosTarGet.Position;
        }
        lineme.startWidth = LineWidth;
        lineme.endWidth = LineWidth;
    }

    /// <summary>Authoring: takes the hand's recorded path (hand end first) and keeps it as child points.</summary>
    public void AddLine(LineRenderer line)
    {
        if (lineme == null)
        {
            return;
        }
        var n = line.positionCount;
        lineme.positionCount = n;
        for (var i = 0; i < n; i++)
        {
            var p = line.GetPosition(n - 1 - i);
            lineme.SetPosition(i, new Vector3(p.X, p.Y, 0f));
        }
        if (n > 0)
        {
            lineme.SetPosition(0, PosTarGetSave);
        }
        for (var i = 0; i < n; i++)
        {
            var point = new SceneObject("Point" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
            point.Transform.Position = lineme.GetPosition(i);
        }
    }
}
