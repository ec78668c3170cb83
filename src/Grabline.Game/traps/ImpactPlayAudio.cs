using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// Each time its object is shown, plays a sound through the sound manager: <see cref="soundPlay"/>, or
/// with <see cref="id"/> 0 the standard trap-touch sound (and <see cref="soundPlay"/> is ignored).
/// </summary>
public sealed class ImpactPlayAudio : Component
{
    public AudioClip? soundPlay;
    public int id;

    protected override void OnEnable()
    {
        var sound = SoundManager.instance;
        if (sound == null)
        {
            return;
        }
        if (id != 0)
        {
            sound.PlayAudioClip(soundPlay);
        }
        else
        {
            sound.PlayTouchTrap();
        }
    }
}
