using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// Tileable fractal noise in [0, 1], sampled in table texels; it repeats every <see cref="Size"/>
/// texels both ways, which is what lets the bricks stack without a seam. Hot loops keep a table in a
/// local rather than reading the shared one for every pixel.
/// </summary>
internal sealed class NoiseTable
{
    public const int Size = 256;
    private const int Mask = Size - 1;

    // Here and not beside the hash, so that a picture wanting only the hash does not wait for the tables.

    /// <summary>Fine-grained noise: brick grain and soot.</summary>
    public static readonly NoiseTable Grain = Build(32, 2, 0.55f, 0);

    /// <summary>The same without the fine grain: soft blobs for flames.</summary>
    public static readonly NoiseTable Soft = Build(64, 16, 0.45f, 500);

    private readonly float[] values;

    private NoiseTable(float[] values) => this.values = values;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(float u, float v)
    {
        float fu = MathF.Floor(u), fv = MathF.Floor(v);
        int x0 = (int)fu & Mask, y0 = (int)fv & Mask;
        int x1 = (x0 + 1) & Mask, y1 = (y0 + 1) & Mask;
        float[] t = values;
        return Noise.Between(t[y0 * Size + x0], t[y0 * Size + x1], t[y1 * Size + x0], t[y1 * Size + x1], u - fu, v - fv);
    }

    /// <summary>
    /// Octaves of value noise from cells <paramref name="largest"/> texels wide down to
    /// <paramref name="smallest"/>, each weaker by <paramref name="falloff"/>, stretched to the full range.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static NoiseTable Build(int largest, int smallest, float falloff, int seed)
    {
        const int n = Size;
        var t = new float[n * n];
        float amp = 1f;
        for (int cell = largest; cell >= smallest; cell /= 2)
        {
            // the lattice wraps around, so the table tiles
            int cells = n / cell;
            var lattice = new float[(cells + 1) * (cells + 1)];
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                    lattice[j * (cells + 1) + i] = Noise.Hash01(i % cells, j % cells, cell + seed);
            for (int y = 0; y < n; y++)
            {
                int cy = y / cell;
                float fy = Noise.Fade((y % cell) / (float)cell);
                for (int x = 0; x < n; x++)
                {
                    int cx = x / cell;
                    float fx = Noise.Fade((x % cell) / (float)cell);
                    int i0 = cy * (cells + 1) + cx;
                    t[y * n + x] += Noise.Between(lattice[i0], lattice[i0 + 1], lattice[i0 + cells + 1], lattice[i0 + cells + 2], fx, fy) * amp;
                }
            }
            amp *= falloff;
        }
        // Stretch to the full range so thresholds mean the same everywhere.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (float v in t) { lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); }
        for (int i = 0; i < t.Length; i++) t[i] = (t[i] - lo) / (hi - lo);
        return new NoiseTable(t);
    }
}
