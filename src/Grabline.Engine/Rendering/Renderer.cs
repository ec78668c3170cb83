namespace Grabline.Engine;

/// <summary>
/// Something the host draws in the world: sorted back to front by sorting layer, then sorting order,
/// then creation order. A renderer draws only while it is enabled and its object is active.
/// </summary>
public abstract class Renderer : Component
{
    public string sortingLayerName = SortingLayers.Default;
    public int sortingOrder;

    public int SortingLayerValue => SortingLayers.ValueOf(sortingLayerName);

    /// <summary>Drawn this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>Creation order, the last tie-breaker of drawing.</summary>
    public long CreationOrder => Order;
}
