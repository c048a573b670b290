using Knockabout.Engine;
using Oakrune.Systems.Sound;

/// <summary>Plays one of the game's sounds through the sound system when <see cref="Play"/> is called from an event.</summary>
public sealed class SoundEffect : Behaviour
{
    [DesignerField] private Sound sound = Sound.Hit;
    /// <summary>Play at once instead of in the sound system's queue (which spaces sounds out and drops late ones).</summary>
    [DesignerField] private bool immediate = false;

    public Sound Sound { get => sound; set => sound = value; }

    public void Play()
    {
        var system = SoundSystem.Instance;
        if (!system.IsPresent() || sound == Sound.None) return;
        if (immediate) system.PlaySoundUnscaled(sound);
        else system.PlaySound(sound);
    }
}
