using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// The root of a UI tree, laid in front of the main camera: its rect covers the screen, and its
/// transform is placed and scaled so that its UI elements have world positions in the same space as a
/// level. Drawn after (above) everything in lower sorting layers and orders, its elements in hierarchy
/// order. Canvases nested under another canvas only draw as part of it.
/// </summary>
public sealed class Canvas : Component
{
    public string sortingLayerName = "UI";
    public int sortingOrder;
    /// <summary>Distance in front of the camera; the plane is drawn flat, this only places it in z.</summary>
    public float planeDistance = 10f;

    private static readonly List<Canvas> scratch = new();

    /// <summary>Screen pixels per UI unit, from the canvas scaler (1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    public int SortingLayerValue => SortingLayers.ValueOf(sortingLayerName);

    public RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Creation order, the last tie-breaker of drawing.</summary>
    public long CreationOrder => Order;

    protected override void Awake() => UpdateLayout();

    protected override void LateUpdate() => UpdateLayout();

    /// <summary>Places the canvas in front of the camera and lays out every element under it.</summary>
    public void UpdateLayout()
    {
        if (!IsRoot)
        {
            return;
        }
        var scene = Scene;
        var camera = scene.MainCamera;
        float w = Math.Max(1, scene.ScreenWidth);
        float h = Math.Max(1, scene.ScreenHeight);
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        ScaleFactor = scaler?.ScaleFor(w, h) ?? 1f;
        var rect = Rect;
        var size = new Vector2(w / ScaleFactor, h / ScaleFactor);
        if (rect.sizeDelta != size)
        {
            rect.sizeDelta = size;
        }
        if (rect.pivot != new Vector2(0.5f, 0.5f))
        {
            rect.pivot = new Vector2(0.5f, 0.5f);
        }
        var worldPerPixel = camera == null ? 0.01f : 2f * camera.OrthographicSize / h;
        var unit = worldPerPixel * ScaleFactor;
        var center = camera?.Transform.Position ?? Vector3.Zero;
        var t = Transform;
        var position = new Vector3(center.X, center.Y, center.Z + planeDistance);
        if (t.Position != position)
        {
            t.Position = position;
        }
        if (t.LocalScale != new Vector3(unit, unit, unit))
        {
            t.LocalScale = new Vector3(unit, unit, unit);
        }
        if (t.LocalRotation != 0)
        {
            t.LocalRotation = 0;
        }
        // Indexed: a foreach over the read-only list would allocate its enumerator every frame.
        for (var iChild = 0; iChild < t.Children.Count; iChild++)
        {
            var child = t.Children[iChild];
            child.SceneObject.GetComponent<RectTransform>()?.Layout();
        }
    }

    /// <summary>Lays out every root canvas of the current scene now.</summary>
    public static void ForceUpdateCanvases() => ForceUpdateCanvases(Scene.Current);

    public static void ForceUpdateCanvases(Scene scene)
    {
        scratch.Clear();
        for (var iC = 0; iC < scene.AllComponents.Count; iC++)
        {
            var c = scene.AllComponents[iC];
            if (c is Canvas canvas && canvas.IsActiveAndEnabled)
            {
                scratch.Add(canvas);
            }
        }
        foreach (var canvas in scratch)
        {
            canvas.UpdateLayout();
        }
        scratch.Clear();
    }
}
