namespace UpTheFlue.Platform;

/// <summary>
/// A quick source of floats for looks (sparks, confetti, dust) that must never draw from the game's own
/// seeded source: the game plays the same whatever the effects ask for.
/// </summary>
public struct Xorshift(uint seed)
{
    private uint state = seed;

    /// <summary>A float in [0, 1).</summary>
    public float Next()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state >> 8) / 16777216f;
    }

    public float Range(float a, float b) => a + (b - a) * Next();
}
