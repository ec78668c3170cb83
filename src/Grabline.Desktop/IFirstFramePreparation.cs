using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// A window's share of the first frame that needs no window yet. A windowed run takes its first step on
/// the start-up worker while the window opens, with these around it.
/// </summary>
public interface IFirstFramePreparation
{
    /// <summary>Before the step: what laying the frame out needs (the real font's metrics).</summary>
    void BeforeFirstStep();

    /// <summary>After the step: what drawing the frame needs that is not the window's (its pictures, decoded).</summary>
    void AfterFirstStep(Scene scene);
}
