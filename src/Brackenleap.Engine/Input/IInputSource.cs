namespace Brackenleap.Engine.Input;

/// <summary>Feeds raw input into the state at the start of each frame (a window backend, a replay, a test script).</summary>
public interface IInputSource
{
    void Poll(InputState input, int frame);
}
