using Knockabout.Engine;
using Knockabout.Engine.Rendering;
using Oakrune.Systems.Sound;

/// <summary>
/// The feedback of one event, for designer-bound events to call: a sound effect, a short shake of the main camera
/// and a burst of sparks. Each part is left out when not set.
/// </summary>
public sealed class FeedbackCue : Behaviour
{
    [DesignerField] private Sound sound = Sound.None;
    /// <summary>Seconds of camera shake (0: none).</summary>
    [DesignerField] private float shakeDuration = 0f;
    /// <summary>Largest camera offset of the shake, metres.</summary>
    [DesignerField] private float shakeAmplitude = 0f;
    [DesignerField] private ParticleBurst? burst = null;

    public void Play()
    {
        if (sound != Sound.None && SoundSystem.Exists) SoundSystem.Instance!.PlaySound(sound);
        if (shakeDuration > 0f && shakeAmplitude > 0f) CameraShake.ShakeMain(shakeDuration, shakeAmplitude);
        if (burst.IsPresent()) burst.Emit();
    }
}
