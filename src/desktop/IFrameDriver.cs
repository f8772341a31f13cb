using Engine;

namespace Desktop;

/// <summary>Runs the game's frames in place of the wall clock (a replay being watched); it feeds the input itself.</summary>
public interface IFrameDriver
{
    /// <summary>Runs whatever frames are due after <paramref name="wallSeconds"/> of real time; <paramref name="pressed"/> went down since the last call.</summary>
    void Advance(float wallSeconds, InputKey pressed);

    /// <summary>Nothing more to play: the window closes.</summary>
    bool Finished { get; }
}
