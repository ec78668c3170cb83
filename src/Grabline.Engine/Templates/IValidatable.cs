namespace Grabline.Engine;

/// <summary>
/// Content checks of a component (or settings class) beyond what the format checks: invariants of its
/// arrays, values that must agree. <see cref="TemplateValidator"/> calls it on a copy that never wakes.
/// </summary>
public interface IValidatable
{
    void Validate(ValidationContext context);
}
