using UpTheFlue.Gameplay;
using UpTheFlue.Platform;

namespace UpTheFlue.Level;

/// <summary>
/// What one jump can reach. The physics moves Santa in fixed steps and he is drawn between the last two of
/// them; a grab takes the drawn pose, so where a tap leaves him hanging follows the line through his rise
/// at each step. This works out that line the way the physics does, and the runs of game time in which a
/// grab would leave him hanging clear of every block of ice.
/// </summary>
public sealed class Reach
{
    /// <summary>
    /// The shortest run the column may leave, in game seconds: at 60 fps at least seven frames land in it
    /// whatever their phase, and a frame of 20 fps (50 ms) cannot pass over it.
    /// </summary>
    public const float FairSeconds = 0.12f;

    /// <summary>How much higher than his spot a grab must be to count as climbing.</summary>
    public const float MinRise = 0.5f;

    private readonly float[] rise;

    /// <summary>The push this reach was worked out for.</summary>
    public float Force { get; }

    public float StepSeconds { get; }

    /// <summary>The span either side of a block's centre in which hanging touches it.</summary>
    public float Deadly { get; }

    /// <summary>The highest rise of a jump.</summary>
    public float Apex { get; }

    /// <summary>The world's pull.</summary>
    public float Gravity { get; }

    /// <summary>The time a jump spends within the given height below its top: the run of a grab at the top of a jump.</summary>
    public float TopSeconds(float below) => below <= 0 ? 0 : 2 * MathF.Sqrt(2 * below / Gravity);

    /// <summary>Rise after step k of the jump (0 before the first).</summary>
    public float Rise(int k) => k <= 0 ? 0 : rise[Math.Min(k, rise.Length) - 1];

    /// <summary>Rise of the drawn pose a time into the jump, counted in steps (the line through the steps).</summary>
    public float RiseAt(float steps)
    {
        if (steps <= 0) return 0;
        int k = (int)steps;
        float a = Rise(k), b = Rise(k + 1);
        return a + (b - a) * (steps - k);
    }

    /// <param name="gravity">the world's pull, a positive number</param>
    /// <param name="force">the jump's push, given for the first physics step</param>
    /// <param name="mass">Santa's mass</param>
    /// <param name="step">the physics step</param>
    /// <param name="deadly">half his contact height plus half a block's</param>
    public Reach(float gravity, float force, float mass, float step, float deadly)
    {
        Force = force;
        Gravity = gravity;
        StepSeconds = step;
        Deadly = deadly;
        var list = new List<float>();
        float v = 0, y = 0, accel = -gravity + force / mass;
        // the same sums as the physics step, from the first until he has fallen well below his spot
        while (list.Count < 400)
        {
            v += accel * step;
            y += v * step;
            accel = -gravity;
            list.Add(y);
            if (y < -4) break;
        }
        rise = list.ToArray();
        Apex = rise.Max();
    }

    /// <summary>The reach of the scene's Santa with the given push, against a block with the given contact area.</summary>
    public static Reach Of(GameWorld world, Santa santa, BoxCollider2D block, int force)
    {
        var body = santa.Owner.GetComponent<Body2D>()!;
        var own = santa.Owner.GetComponent<BoxCollider2D>()!;
        return new Reach(-world.Physics.Gravity.Y, force, body.Mass, PhysicsWorld.StepSeconds, (own.Size.Y + block.Size.Y) / 2);
    }

    /// <summary>Whether hanging at y is clear of every block by more than the margin, and below the ceiling's reach.</summary>
    public bool Clear(float y, ReadOnlySpan<float> blocks, float margin, float ceiling)
    {
        float near = Deadly + margin;
        if (y > ceiling - near) return false;
        foreach (float b in blocks)
            if (MathF.Abs(y - b) < near) return false;
        return true;
    }

    private bool Safe(float from, float y, ReadOnlySpan<float> blocks, float margin, float ceiling) =>
        y - from >= MinRise && Clear(y, blocks, margin, ceiling);

    /// <summary>
    /// The runs of safe grabs of a jump from <paramref name="from"/>, in the order they come: each as its
    /// start and end, in steps of game time since the jump. A grab is safe where it is clear of the blocks
    /// (by the margin) and at least <see cref="MinRise"/> above the spot; nothing counts near or above the
    /// ceiling (the column's unknown top). Returns how many runs were written.
    /// </summary>
    public int Runs(float from, ReadOnlySpan<float> all, float margin, float ceiling, Span<(float Start, float End)> into)
    {
        // only the blocks within the jump's reach matter
        Span<float> blocks = stackalloc float[all.Length];
        int m = 0;
        foreach (float b in all)
            if (b > from + MinRise - Deadly - margin - 1 && b < from + Apex + Deadly + margin + 1) blocks[m++] = b;
        blocks = blocks[..m];
        Span<float> cuts = stackalloc float[2 * blocks.Length + 4];
        int n = 0;
        float runStart = float.NaN;
        for (int k = 0; k < rise.Length; k++)
        {
            float y0 = from + Rise(k), y1 = from + rise[k];
            // back down below the least rise that counts: nothing more to find
            if (k > 0 && y1 < y0 && y0 < from + MinRise) break;
            // the times within this step where the line crosses an edge of what is safe
            int c = 0;
            cuts[c++] = 0;
            float near = Deadly + margin;
            for (int e = 0; e < 2 * blocks.Length + 2 && y1 != y0; e++)
            {
                float edge = e < 2 * blocks.Length ? blocks[e / 2] + (e % 2 == 0 ? -near : near)
                    : e == 2 * blocks.Length ? from + MinRise : ceiling - near;
                float u = (edge - y0) / (y1 - y0);
                if (u > 0 && u < 1) cuts[c++] = u;
            }
            cuts[c++] = 1;
            cuts[..c].Sort();
            for (int i = 0; i + 1 < c; i++)
            {
                float a = cuts[i], b = cuts[i + 1];
                if (b <= a) continue;
                bool ok = Safe(from, y0 + (y1 - y0) * (a + b) / 2, blocks, margin, ceiling);
                if (ok && float.IsNaN(runStart)) runStart = k + a;
                if (!ok && !float.IsNaN(runStart))
                {
                    if (n < into.Length) into[n++] = (runStart, k + a);
                    runStart = float.NaN;
                }
            }
        }
        if (!float.IsNaN(runStart) && n < into.Length) into[n++] = (runStart, rise.Length);
        return n;
    }

    /// <summary>The longest run of a jump from the spot (of length 0 when there is none).</summary>
    public (float Start, float End) Best(float from, ReadOnlySpan<float> blocks, float margin = 0, float ceiling = float.PositiveInfinity)
    {
        Span<(float, float)> runs = stackalloc (float, float)[16];
        int n = Runs(from, blocks, margin, ceiling, runs);
        (float Start, float End) best = (0, 0);
        for (int i = 0; i < n; i++)
            if (runs[i].Item2 - runs[i].Item1 > best.End - best.Start) best = runs[i];
        return best;
    }

    /// <summary>A run's length in game seconds.</summary>
    public float Seconds((float Start, float End) run) => (run.End - run.Start) * StepSeconds;
}
