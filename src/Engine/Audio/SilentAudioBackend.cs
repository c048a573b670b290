namespace Knockabout.Engine.Audio;

/// <summary>No sound, but plays still advance with real frame time and end when their clip does.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public const int Rate = 48000;

    public void Update(AudioSystem system, float unscaledDeltaTime) => system.AdvanceAll(unscaledDeltaTime * (double)Rate, Rate);

    public void Dispose() { }
}
