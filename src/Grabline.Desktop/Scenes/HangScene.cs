using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// A frame that never ends (--scene hang): half a second in, one component's each-frame call-in loops
/// for good, as a broken level script or tween would. For the watchdog's tests, not for playing.
/// </summary>
public static class HangScene
{
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera", scene: scene) { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        new SceneObject("Hang", scene: scene).AddComponent<NeverEndingFrame>();
    }

    private sealed class NeverEndingFrame : Component
    {
        private int frames;

        protected override void Update()
        {
            if (++frames < 30)
            {
                return;
            }
            Log.Info("Hang: this frame never ends");
            while (true)
            {
                Thread.Sleep(10);
            }
        }
    }
}
