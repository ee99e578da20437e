using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// A two-pole high-pass (Butterworth at the default Q): what a small speaker cannot play, and the slow drift
/// a mix must not carry, taken out of a sound before it is levelled.
/// </summary>
internal struct HighPass
{
    private readonly float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    public HighPass(double hz, double q = 0.7071)
    {
        double w = 2 * Math.PI * hz / Dsp.Rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
        b0 = (float)((1 + cos) / 2 / a0);
        b1 = (float)(-(1 + cos) / a0);
        b2 = b0;
        a1 = (float)(-2 * cos / a0);
        a2 = (float)((1 - alpha) / a0);
        x1 = x2 = y1 = y2 = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        (x2, x1, y2, y1) = (x1, x, y1, y);
        return y;
    }

    /// <summary>
    /// Filters one channel of interleaved stereo in place. A loop is run through twice, so its start is
    /// filtered as if its end had just played: the seam stays seamless.
    /// </summary>
    public static void Apply(float[] interleaved, int channel, double hz, bool loops, int order = 2)
    {
        for (int stage = 0; stage < order / 2; stage++)
        {
            var f = new HighPass(hz);
            int frames = interleaved.Length / 2;
            if (loops)
                for (int i = 0; i < frames; i++) f.Next(interleaved[2 * i + channel]);
            for (int i = 0; i < frames; i++) interleaved[2 * i + channel] = f.Next(interleaved[2 * i + channel]);
        }
    }
}
