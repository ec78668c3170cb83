namespace Grabline.Engine;

/// <summary>The parts of <see cref="Scene.Step"/>, in the order a frame runs them.</summary>
public enum FramePhase
{
    None,
    Input,
    MainThreadQueue,
    FixedUpdate,
    Physics,
    Contacts,
    Start,
    Update,
    Routines,
    Tweens,
    LateUpdate,
    Destroys,
}
