namespace Vantrel.Maths.Random;

/// <summary>A seedable source of 32-bit words, floats and ranges.</summary>
public interface IRandom
{
    /// <summary>The seed last set; writing it reseeds.</summary>
    uint Seed { get; set; }

    uint NextUint();

    int NextInt();

    /// <summary>A float in [0, 1], both ends included.</summary>
    float NextFloat();

    float Range(float min, float max);

    int Range(int min, int max);

    uint Range(uint min, uint max);
}
