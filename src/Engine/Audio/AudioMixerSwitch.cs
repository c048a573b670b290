namespace Knockabout.Engine.Audio;

/// <summary>
/// Turns an exposed mixer parameter on (0 dB) or off (-80 dB); bind a toggle's value change to
/// <see cref="SetOn"/> for a sound or music switch.
/// </summary>
public sealed class AudioMixerSwitch : Behaviour
{
    public AudioMixerGroup? mixerGroup;
    public string parameter = "";

    public void SetOn(bool on)
    {
        var mixer = mixerGroup?.audioMixer;
        if (mixer == null) { Log.Error($"{Owner.Name}: AudioMixerSwitch has no mixer group."); return; }
        if (!mixer.SetFloat(parameter, on ? 0f : AudioMixer.SilenceDecibels))
            Log.Error($"{Owner.Name}: the mixer has no exposed parameter \"{parameter}\".");
    }
}
