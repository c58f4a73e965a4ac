using Velmora.Engine;

namespace Velmora.Vehicle;

// The car's sound holder.
public partial class CarController
{
    /// <summary>Tag of the object <see cref="Pause_All_Sounds"/> shows and hides.</summary>
    public const string SoundHolderTag = "All_Audio_Sources";

    CarAudio? audio;

    /// <summary>The car's sounds, when it has a sound holder.</summary>
    public CarAudio? Audio => audio;

    void SetupSounds()
    {
        audio = GetComponentInChildren<CarAudio>(true);
        if (audio == null) return;
        // The player's sounds are the ones the settings pause: their holder carries the tag when the game declares it.
        var holder = audio.GameObject;
        if (driver == CarDriver.Player && holder.Tag == "Untagged" && Engine.Tags.IsDeclared(SoundHolderTag))
            holder.Tag = SoundHolderTag;
    }

    void UpdateSounds()
    {
        if (audio == null) return;
        if (audio.IsDestroyed) { audio = null; return; }
        if (audio.IsActiveAndEnabled) audio.Follow(this, Engine.Time.DeltaTime);
    }

    void PlayImpact(float impulse)
    {
        if (audio == null || audio.IsDestroyed || !(impulse > 0f)) return;
        audio.Impact(impulse / tuning.Mass);
    }
}
