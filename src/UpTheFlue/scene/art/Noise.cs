using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// The one source of repeatable randomness for every picture: a hash of a lattice point and a seed,
/// and smooth value noise between lattice points. The same inputs give the same picture on every
/// run and every thread.
/// </summary>
internal static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A repeatable number in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>Smooth value noise in [0, 1), one lattice cell a unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        return Between(Hash01(xi, yi, seed), Hash01(xi + 1, yi, seed), Hash01(xi, yi + 1, seed), Hash01(xi + 1, yi + 1, seed),
            Fade(x - xi), Fade(y - yi));
    }

    /// <summary>Between the values at a cell's four corners (top left, top right, bottom left, bottom right).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Between(float a, float b, float c, float d, float fx, float fy)
    {
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Eases 0..1 so that the noise has no creases along the lattice lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Fade(float t) => t * t * (3f - 2f * t);
}
