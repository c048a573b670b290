namespace Oakrune.Miscellaneous;

using Knockabout.Engine.Audio;

/// <summary>Volumes 0..1 on exposed mixer parameters in decibels: 0 is -80 dB, 1 is 0 dB, linear between.</summary>
public static class AudioExtensions
{
    public static void SetVolume(this AudioMixer mixer, string exposedName, float value)
        => mixer.SetFloat(exposedName, -80f + 80f * Math.Clamp(value, 0f, 1f));

    /// <summary>The parameter as a volume 0..1; 0 when the mixer does not expose it.</summary>
    public static float GetVolume(this AudioMixer mixer, string exposedName)
        => mixer.GetFloat(exposedName, out var db) ? Math.Clamp((db + 80f) / 80f, 0f, 1f) : 0f;
}
