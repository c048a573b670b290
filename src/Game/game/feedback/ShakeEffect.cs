using Knockabout.Engine;
using Knockabout.Engine.Rendering;

/// <summary>Shakes the game camera briefly when <see cref="Shake"/> is called from an event.</summary>
public sealed class ShakeEffect : Behaviour
{
    [Min(0)]
    [DesignerField] private float duration = 0.1f;
    /// <summary>Metres the drawn camera wobbles at the start of the shake.</summary>
    [Min(0)]
    [DesignerField] private float amplitude = 0.15f;

    public float Duration { get => duration; set => duration = value; }
    public float Amplitude { get => amplitude; set => amplitude = value; }

    public void Shake() => CameraShake.ShakeMain(duration, amplitude);
}
