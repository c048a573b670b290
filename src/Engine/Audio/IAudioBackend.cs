namespace Knockabout.Engine.Audio;

/// <summary>Where sound goes: the desktop's audio device, or nowhere (headless, no sound card).</summary>
public interface IAudioBackend
{
    /// <summary>Called once per frame; moves every voice on, mixing them into the device when there is one.</summary>
    void Update(AudioSystem system, float unscaledDeltaTime);
    void Dispose();
}
