using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.Gameplay;

/// <summary>A level's cannon: its rotating part, its strength display and its shot sound.</summary>
public sealed class Canon : Behaviour
{
    /// <summary>The rotating part; its own object is the pivot.</summary>
    public RotateMover? rotateMover;
    /// <summary>Filled 0..1 by the launcher while the player aims.</summary>
    public Image? canonStrengthImage;
    /// <summary>This cannon's shot sounds; when empty the shared ones are used.</summary>
    public AudioClip[] shootSounds = [];

    protected override void OnCreated()
    {
        // The strength display always shows a part of itself by its fill amount.
        if (canonStrengthImage.IsAlive()) canonStrengthImage.type = ImageType.Filled;
    }

    /// <summary>Plays one shot sound, chosen at random from the cannon's own clips or else the shared ones.</summary>
    public void Shoot()
    {
        AudioClip[]? clips = shootSounds;
        if (clips is null || clips.Length == 0)
        {
            Sounds? sounds = Sounds.Instance;
            clips = sounds.IsAlive() ? sounds.canonShootSounds : null;
        }
        if (clips is null || clips.Length == 0) return;
        AudioPoolHelper.Play(clips[Rng.CosmeticRange(0, clips.Length)], 1f, 1f);
    }

    public void StartMoving()
    {
        if (rotateMover.IsAlive()) rotateMover.StartMovement();
    }

    public void StopMoving()
    {
        if (rotateMover.IsAlive()) rotateMover.StopMovement();
    }
}
