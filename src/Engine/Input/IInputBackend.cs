namespace Knockabout.Engine.Input;

/// <summary>Where input comes from: the desktop window, or a script in tests and headless runs.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> with this frame's input (frame events were cleared before).</summary>
    void Poll(RawInputState state);
}
