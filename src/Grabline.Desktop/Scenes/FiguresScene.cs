using System.Numerics;
using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// Every figure in every mood, side by side (--scene figures): a row per figure, a column per animation,
/// and a plank wall under them, for looking at the characters and the walls without playing.
/// </summary>
public static class FiguresScene
{
    public static readonly string[] Figures = ["Boy", "Girl", "OldMan", "Cat"];
    public static readonly string[] Moods = ["idle", "cheer", "cry", "scared"];

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera", scene: scene) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 8f;
        camera.backgroundColor = new Color(0.62f, 0.85f, 0.96f);
        for (var row = 0; row < Figures.Length; row++)
        {
            for (var col = 0; col < Moods.Length; col++)
            {
                var figure = Resources.Instantiate("Figures/" + Figures[row]);
                figure.Transform.Position = new Vector3(-3.3f + col * 2.2f, 5.2f - row * 3.3f, 0);
                figure.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
                var skeleton = figure.GetComponent<SkeletonAnimation>()!;
                skeleton.animationName = Moods[col];
            }
        }
        var wall = Resources.Instantiate("Common/Wall");
        wall.Transform.Position = new Vector3(-0.5f, -7f, 0);
        var tilted = Resources.Instantiate("Common/Wall");
        tilted.Transform.Position = new Vector3(2.4f, -5.6f, 0);
        tilted.Transform.Rotation = 30f;
    }
}
