using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>An exponential fall from 1 (or a start value), one step a sample: e^(-t/seconds) without Math.Exp.</summary>
internal struct Decay(double seconds, double start = 1)
{
    private double value = start;
    private readonly double factor = Dsp.DecayPerFrame(seconds);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float v = (float)value;
        value *= factor;
        return v;
    }
}
