using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// Orthographic camera looking down -z at the plane z = 0. <see cref="OrthographicSize"/> is half the
/// visible world height; the width follows the screen's aspect ratio.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.53f, 0.81f, 0.92f, 1f);

    public static Camera? Main => Scene.Current.MainCamera;

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>Screen width / height.</summary>
    public float Aspect => Scene.ScreenHeight == 0 ? 1f : (float)Scene.ScreenWidth / Scene.ScreenHeight;

    public float HalfWidth => orthographicSize * Aspect;

    protected override void Awake()
    {
        if (Scene.MainCamera == null || Scene.MainCamera.IsDestroyed || (Tag == "MainCamera" && Scene.MainCamera.Tag != "MainCamera"))
        {
            Scene.MainCamera = this;
        }
    }

    protected override void OnDestroy()
    {
        if (Scene.MainCamera == this)
        {
            Scene.MainCamera = null;
        }
    }

    /// <summary>Screen pixels (top-left origin, y down) to the world plane at z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var center = Transform.Position;
        var w = Math.Max(1, Scene.ScreenWidth);
        var h = Math.Max(1, Scene.ScreenHeight);
        var x = center.X + (screen.X / w - 0.5f) * 2f * HalfWidth;
        var y = center.Y + (0.5f - screen.Y / h) * 2f * orthographicSize;
        return new Vector3(x, y, 0);
    }

    /// <summary>World to screen pixels (top-left origin, y down); z is the distance from the camera plane.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var center = Transform.Position;
        var w = Math.Max(1, Scene.ScreenWidth);
        var h = Math.Max(1, Scene.ScreenHeight);
        var sx = ((world.X - center.X) / (2f * HalfWidth) + 0.5f) * w;
        var sy = (0.5f - (world.Y - center.Y) / (2f * orthographicSize)) * h;
        return new Vector3(sx, sy, world.Z - center.Z);
    }
}
