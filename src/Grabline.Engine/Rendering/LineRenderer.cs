using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// A polyline through its points, its width and colour running from start to end. Points are world
/// positions, or local to the object when <see cref="useWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer, IColorHolder
{
    // Authored by content as "positions"; code goes through positionCount and SetPosition.
    [Authored]
    private List<Vector3> positions = new();

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public bool useWorldSpace = true;
    public bool loop;

    /// <summary>Setting it keeps the first points and fills new ones with zero.</summary>
    [NotAuthored]
    public int positionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < positions.Count)
            {
                positions.RemoveRange(value, positions.Count - value);
            }
            while (positions.Count < value)
            {
                positions.Add(Vector3.Zero);
            }
        }
    }

    public IReadOnlyList<Vector3> Positions => positions;

    /// <summary>Sets both end colours; reading gives the start colour.</summary>
    [NotAuthored]
    public Color Color
    {
        get => startColor;
        set
        {
            startColor = value;
            endColor = value;
        }
    }

    [NotAuthored]
    public float widthMultiplier
    {
        get => Math.Max(startWidth, endWidth);
        set
        {
            startWidth = value;
            endWidth = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= positions.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"line \"{Name}\" has {positions.Count} points; index {index} is outside");
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);
}
