namespace Engine;

/// <summary>What the music should do for the game's state; the mixer glides its level between them.</summary>
public enum MusicMood
{
    /// <summary>Nothing plays yet: the music stays silent.</summary>
    Silent,

    /// <summary>The menu: the loop plays quietly.</summary>
    Menu,

    /// <summary>A run: the loop at full level.</summary>
    Run,

    /// <summary>The run just ended: the loop falls away quickly.</summary>
    GameOver,
}
