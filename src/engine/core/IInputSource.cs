using System.Numerics;

namespace Engine;

/// <summary>Where the primary pointer's state comes from: the window, or a script in tests and the headless host.</summary>
public interface IInputSource
{
    /// <summary>Reads the pointer for the frame about to run: held or not, and its position in pixels from the bottom left.</summary>
    void Read(out bool held, out Vector2 position);
}
