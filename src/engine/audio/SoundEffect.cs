namespace Engine;

/// <summary>The short sounds the game raises; each is one synthesized wave in the sound bank.</summary>
public enum SoundEffect
{
    /// <summary>The ball lands on the road or a piece; louder for a harder landing.</summary>
    Land,

    /// <summary>A regular pickup; the game raises its pitch for pickups in quick succession.</summary>
    Pickup,

    /// <summary>A small pickup.</summary>
    SmallPickup,

    /// <summary>The colours begin a new step.</summary>
    ColorStep,

    /// <summary>The ball hits a hazard or stalls and bursts.</summary>
    Crash,

    /// <summary>The score passes a milestone.</summary>
    Milestone,

    /// <summary>A button or a tap that starts something.</summary>
    Click,
}
