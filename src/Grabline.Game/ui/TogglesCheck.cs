using Grabline.Engine;

namespace Grabline.Game;

/// <summary>Keeps the button on its object locked until more than two of the toggles wired to <see cref="OnSwitch"/> are on.</summary>
public sealed class TogglesCheck : Component
{
    [NotAuthored] public Button? buttonComponent;
    [NotAuthored] public int _nbToggleOn;

    protected override void Start()
    {
        buttonComponent = GetComponent<Button>();
        if (buttonComponent != null)
        {
            buttonComponent.interactable = false;
        }
    }

    public void OnSwitch(bool on)
    {
        _nbToggleOn += on ? 1 : -1;
        if (buttonComponent != null)
        {
            buttonComponent.interactable = _nbToggleOn > 2;
        }
    }
}
