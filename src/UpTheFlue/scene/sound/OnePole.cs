/*
 * Moves the state z a fraction a of the way towards each input sample, so one instance serves one
 * stream.
 */
using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>One-pole low-pass; the high-pass is what it leaves behind.</summary>
internal struct OnePole
{
    private readonly float a;
    private float z;

    public OnePole(double hz) => a = (float)(1 - Math.Exp(-2 * Math.PI * hz / Dsp.Rate));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x) => z += a * (x - z);

    /// <summary>
    /// Advances z through Low, so call only one of the two per sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x) => x - Low(x);
}
