using Grabline.Engine;

namespace Grabline.Game.Sdk.Attribution;

/// <summary>The measurement-partner hub: back ends add their initialisation here.</summary>
public static class ZVMmpMananger
{
    static ZVMmpMananger() => Runtime.OnReset(Initialisation.Clear);

    public static readonly List<Action> Initialisation = new();

    public static void Init()
    {
        foreach (var handler in Initialisation.ToArray())
        {
            handler();
        }
    }
}
