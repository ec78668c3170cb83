using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>A laser's warning lamp: it lights up when the hand touches the laser.</summary>
public sealed class Lazelv13 : Component
{
    public SpriteRenderer? DenBao;
    public Sprite? spr;

    protected override void OnTriggerEnter(Collider other) => LightUp(other.SceneObject);

    protected override void OnCollisionEnter(Collision collision) => LightUp(collision.SceneObject);

    private void LightUp(SceneObject other)
    {
        if (other.Name == "Hand" && DenBao != null)
        {
            DenBao.sprite = spr;
        }
    }
}
