using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// A short shake of the camera on the same object: the drawn position wobbles by up to the amplitude and settles
/// over the duration. The transform itself is not moved, so following and aiming are not disturbed. Runs on real
/// time, so a slowed game still shakes.
/// </summary>
public sealed class CameraShake : Behaviour
{
    [Min(0)]
    [DesignerField] private float frequency = 28f;

    private float _duration, _remaining, _amplitude, _phase;
    private Camera? _camera;

    public bool IsShaking => _remaining > 0;

    /// <summary>Shakes for <paramref name="duration"/> seconds by up to <paramref name="amplitude"/> metres; a stronger shake replaces a weaker one.</summary>
    public void Shake(float duration, float amplitude)
    {
        if (duration <= 0 || amplitude <= 0) return;
        float current = _remaining > 0 ? _amplitude * (_remaining / _duration) : 0;
        if (amplitude < current) return;
        _duration = duration;
        _remaining = duration;
        _amplitude = amplitude;
    }

    /// <summary>Shakes the main camera (adding a shake component to it when it has none).</summary>
    public static void ShakeMain(float duration, float amplitude)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var shake = cam.Owner.GetComponent<CameraShake>() ?? cam.Owner.AddComponent<CameraShake>();
        shake.Shake(duration, amplitude);
    }

    protected internal override void OnEnable() => _camera = Owner.GetComponent<Camera>();

    protected internal override void OnDisable()
    {
        if (_camera.IsPresent()) _camera!.RenderOffset = Vector3.Zero;
        _remaining = 0;
    }

    protected internal override void OnLateUpdate()
    {
        if (_camera.IsMissing()) { _camera = Owner.GetComponent<Camera>(); if (_camera == null) return; }
        if (_remaining <= 0) { _camera!.RenderOffset = Vector3.Zero; return; }
        _remaining = Math.Max(0, _remaining - Time.UnscaledDeltaTime);
        _phase += Time.UnscaledDeltaTime * frequency;
        float k = _amplitude * (_remaining / _duration);
        // Three unrelated sines give an irregular wobble without touching the game's random numbers.
        var offset = new Vector3(MathF.Sin(_phase * 1.00f + 0.3f), MathF.Sin(_phase * 1.37f + 1.9f), MathF.Sin(_phase * 0.83f + 4.1f)) * k;
        _camera!.RenderOffset = offset;
    }
}
