using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Raylib.Media;

/// <summary>
/// The desktop side of UI, input and audio. The platform calls <see cref="Install"/> once the window is
/// open, <see cref="DrawOverlay"/> after the 3D world inside the frame's drawing, and <see cref="Shutdown"/>
/// before the window closes.
/// </summary>
public static class RaylibMedia
{
    private static RaylibUiRenderer? _ui;

    public static void Install(EngineRuntime runtime)
    {
        _ui ??= new RaylibUiRenderer();
        runtime.SetService<IUiFontBackend>(_ui);
        runtime.SetService<IInputBackend>(new RaylibInput());
        runtime.SetService<IAudioDecoder>(new RaylibAudioDecoder());
        var audio = RaylibAudioBackend.TryOpen();
        runtime.SetService<IAudioBackend>(audio != null ? audio : new SilentAudioBackend());
        // Created now so input is read from the first frame on.
        runtime.GetSystem<InputSystem>();
        runtime.GetSystem<UiSystem>();
        runtime.GetSystem<AudioSystem>();
    }

    public static void DrawOverlay()
    {
        if (_ui == null || !EngineRuntime.IsRunning) return;
        if (!EngineRuntime.Current.TryGetSystem<UiSystem>(out var ui)) return;
        _ui.Draw(ui.DrawList);
    }

    public static void Shutdown()
    {
        _ui?.Dispose();
        _ui = null;
    }
}
