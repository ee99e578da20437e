using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>Deterministic white noise (xorshift), so every build of a sound is identical.</summary>
internal sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>-1..1</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (int)x * (1f / 2147483648f);
    }

    /// <summary>0..1</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public float Range(float lo, float hi) => lo + (hi - lo) * Unit();
}
