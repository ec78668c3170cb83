using Grabline.Engine;

namespace Grabline.Game;

/// <summary>The bar over a running level: the level's name and its back, skip and hint buttons.</summary>
public sealed class GamePlay : Component
{
    public Text? levelName;
    public Button? btnBack;
    public Button? btnSkip;
    public Button? btnHint;

    public void SetLevelLabel(string label)
    {
        if (levelName != null)
        {
            levelName.text = label;
        }
    }

    public void EnableButtons()
    {
        foreach (var b in new[] { btnBack, btnSkip, btnHint })
        {
            if (b != null)
            {
                b.Enabled = true;
            }
        }
    }

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        if (UIController.instance != null)
        {
            UIController.instance.currentState = UIController.State.Play;
        }
    }

    public void OnClose()
    {
        SceneObject.SetActive(false);
        if (UIController.instance != null)
        {
            UIController.instance.currentState = UIController.State.None;
        }
    }
}
