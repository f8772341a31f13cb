namespace Engine;

/// <summary>Where the frame's input comes from: the window, or a script in tests, the headless host and replays.</summary>
public interface IInputSource
{
    /// <summary>Reads the input for the frame about to run.</summary>
    InputFrame Read();
}
