/*
 * Filters one sample stream: Set turns a frequency and q into coefficients, and Band advances the
 * state in ic1 and ic2 by one sample. Set leaves that state alone, so the frequency can be swept
 * in mid-sound.
 */
using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>State-variable filter (trapezoidal), for resonant band-pass sweeps.</summary>
internal struct Svf
{
    private float a1, a2, a3, ic1, ic2;

    public Svf(double hz, double q) => Set(hz, q);

    public void Set(double hz, double q)
    {
        // Capping hz at 0.45 of the rate keeps tan short of its pole at half the rate.
        float g = (float)Math.Tan(Math.PI * Math.Min(hz, Dsp.Rate * 0.45) / Dsp.Rate);
        float k = (float)(1 / q);
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Returns the band-pass output; low-pass comes out through <paramref name="low"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float x, out float low)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        low = v2;
        return v1;
    }

    public float Band(float x) => Band(x, out _);
}
