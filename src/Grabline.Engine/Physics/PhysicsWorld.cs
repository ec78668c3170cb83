namespace Grabline.Engine;

/// <summary>The scene's physics: stepped at each fixed step, then its contacts are reported.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
    }

    internal Scene Scene => scene;

    internal void Step(float dt)
    {
    }

    internal void DispatchContacts()
    {
    }
}
