namespace Walkthrough.Platform.Input;

/// <summary>Where input comes from: the desktop window's devices, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> with this frame's snapshot; called once per frame on the main thread.</summary>
    void Poll(InputState state);
}
