namespace Grabline.Engine;

/// <summary>
/// A component that runs a button's click actions later (after a press animation): a
/// <see cref="ButtonBinding"/> on the same object adds its call to <see cref="AfterClick"/> instead of
/// the button's click.
/// </summary>
public interface IDeferredClick
{
    UiEvent AfterClick { get; }
}
