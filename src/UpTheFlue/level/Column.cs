using UpTheFlue.Platform;

namespace UpTheFlue.Level;

/// <summary>
/// The rising column of ice above the first layout, made to a difficulty curve of its own. Each new block
/// aims at a window (the longest run of safe grabs a careful player's jump into the new gap offers) that
/// falls smoothly with the height, from the ladder's where the first layout ends to <see cref="HardWindow"/>
/// at <see cref="PlateauHeight"/>, give or take a quarter at random: of the fair gaps from 1 to 3 units by
/// tenths it takes the one whose windows come nearest the aim, so tighter gaps come more often the higher
/// he climbs. A gap is fair when no careful player is left without a way on: the column follows the spots
/// where one can be hanging (a grab near the middle of the longest run his jump offers, from Santa's start
/// on), and a new block must give each spot that has no run of at least <see cref="Reach.FairSeconds"/>
/// yet one into the new gap, or leave it room for one above.
/// </summary>
public sealed class Column
{
    /// <summary>Where the first layout of a game ends; the column starts to tighten there.</summary>
    public const float RampFrom = 35f;

    /// <summary>Where the column is as tight as it gets.</summary>
    public const float PlateauHeight = 450f;

    /// <summary>The best window the column aims at where the ramp begins (about the ladder's), in seconds.</summary>
    public const float EasyWindow = 0.45f;

    /// <summary>The best window it aims at on the plateau, in seconds.</summary>
    public const float HardWindow = 0.2f;

    // how far one block's aim strays from the curve's, either way
    private const float Spread = 0.25f;

    // the gaps tried: from 1 unit to 3 by tenths; the ladder's is 2
    private const float Tightest = 1f, Step = 0.1f, Ladder = 2f;
    private const int Gaps = 21;

    // scores a gap that no open spot reaches yet behind every gap that one does
    private const float Waiting = 100f;

    // spots closer than this count as one
    private const float Same = 0.01f;

    // a spot whose jump rises this far past a block's reach still has a run of fair length above it to come
    private const float Later = 0.08f;

    // a careful tap lands within half a step of the middle of its run (at 60 fps, the frame nearest to it)
    private static readonly float[] Aims = [-0.5f, 0f, 0.5f];

    private const int Capacity = 512;
    private readonly float[] spots = new float[Capacity];
    // a spot with no fair run yet: a later block must give it one
    private readonly bool[] open = new bool[Capacity];
    private int count;
    private Reach reach = null!;

    /// <summary>Told of every block placed: the top it went above, the window aimed at and the gap kept.</summary>
    public Action<float, float, float>? Placed { get; set; }

    /// <summary>Spots followed now.</summary>
    public int Spots => count;

    /// <summary>How far up the curve a height is: 0 up to the ramp, then a smooth rise to 1 at the plateau.</summary>
    public static float Ramp(float height)
    {
        float t = Math.Clamp((height - RampFrom) / (PlateauHeight - RampFrom), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The best window the column aims to leave at this height, in seconds.</summary>
    public static float TargetWindow(float height) => EasyWindow + (HardWindow - EasyWindow) * Ramp(height);

    /// <summary>A new game: follows Santa from his start up through the first layout (heights in rising order).</summary>
    public void Begin(Reach jump, float start, ReadOnlySpan<float> layout)
    {
        reach = jump;
        count = 0;
        Add(start);
        float top = layout.Length > 0 ? layout[^1] : float.PositiveInfinity;
        Span<(float, float)> runs = stackalloc (float, float)[16];
        for (int i = 0; i < count; i++)
        {
            var best = Longest(runs[..reach.Runs(spots[i], layout, 0, top, runs)]);
            bool fair = reach.Seconds(best) >= Reach.FairSeconds;
            if (fair) foreach (float aim in Aims) Add(Landing(spots[i], best, aim));
            open[i] = !fair;
        }
    }

    /// <summary>Follows Santa afresh from one spot (a revive, or a column started again at the view).</summary>
    public void Restart(float y)
    {
        count = 0;
        Add(y);
    }

    /// <summary>
    /// The height of the next block above <paramref name="top"/>, the column's highest; <paramref name="below"/>
    /// holds the blocks under it (any order). Picks the gap by the curve among the fair ones and follows the
    /// new spots.
    /// </summary>
    public float Place(float top, ReadOnlySpan<float> below, GameRandom random)
    {
        float target = TargetWindow(top) * random.Range(1 - Spread, 1 + Spread);
        Span<float> blocks = stackalloc float[below.Length + 1];
        below.CopyTo(blocks);
        float best = Ladder, bestScore = float.MaxValue;
        int bestLeft = int.MaxValue;
        for (int c = 0; c < Gaps; c++)
        {
            float gap = Tightest + c * Step;
            blocks[^1] = top + gap;
            var (left, window) = Judge(top, blocks, false);
            // fair gaps first; among them the one whose new windows come nearest the aim, then the one
            // nearest the ladder's when no spot reaches it yet
            float score = window > 0 ? MathF.Abs(window - target) : Waiting + MathF.Abs(gap - Ladder);
            if (left < bestLeft || left == bestLeft && score < bestScore)
            {
                best = gap;
                bestLeft = left;
                bestScore = score;
            }
        }
        blocks[^1] = top + best;
        Judge(top, blocks, true);
        Placed?.Invoke(top, target, best);
        return top + best;
    }

    /// <summary>
    /// The column with its new block (last of <paramref name="blocks"/>): how many open spots it leaves with
    /// no fair run and no room for one above, and the median of the windows the open spots reached now get
    /// (0 when none is). When <paramref name="keep"/>, follows the spots the new gap gives and drops those
    /// that can reach nothing new.
    /// </summary>
    private (int Left, float Window) Judge(float top, ReadOnlySpan<float> blocks, bool keep)
    {
        float ceiling = blocks[^1];
        int left = 0, before = count, reached = 0;
        Span<float> windows = stackalloc float[before];
        Span<(float, float)> runs = stackalloc (float, float)[16];
        for (int i = 0; i < before; i++)
        {
            float from = spots[i];
            bool served = false;
            if (from + reach.Apex > top + reach.Deadly)
            {
                // a careful player takes the longest run; one that the new gap makes the longest is new
                var best = Longest(runs[..reach.Runs(from, blocks, 0, ceiling, runs)]);
                served = reach.Seconds(best) >= Reach.FairSeconds;
                bool fresh = served && Landing(from, best, 0) > top;
                if (open[i] && fresh) windows[reached++] = reach.Seconds(best);
                if (keep && fresh)
                    foreach (float aim in Aims) Add(Landing(from, best, aim));
            }
            // a spot not served now may wait for a later block while its jump still rises well past this one
            if (open[i] && !served && !CanWait(from, ceiling)) left++;
            if (keep && served) open[i] = false;
        }
        if (keep) Prune(ceiling);
        if (reached == 0) return (left, 0);
        windows[..reached].Sort();
        return (left, windows[reached / 2]);
    }

    /// <summary>Whether a jump from the spot still rises far enough past the top block for a later one to give it a fair run.</summary>
    private bool CanWait(float from, float top) => from + reach.Apex >= top + reach.Deadly + Later;

    private static (float Start, float End) Longest(ReadOnlySpan<(float Start, float End)> runs)
    {
        (float Start, float End) best = (0, 0);
        foreach (var r in runs)
            if (r.End - r.Start > best.End - best.Start) best = r;
        return best;
    }

    /// <summary>Where a grab aimed at the middle of a run, off by some steps, leaves him.</summary>
    private float Landing(float from, (float Start, float End) run, float off) =>
        from + reach.RiseAt(Math.Clamp((run.Start + run.End) / 2 + off, run.Start, run.End));

    /// <summary>Drops the spots that no jump takes past the top block any more.</summary>
    private void Prune(float top)
    {
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            if (spots[i] + reach.Apex <= top + reach.Deadly) continue;
            spots[w] = spots[i];
            open[w] = open[i];
            w++;
        }
        count = w;
    }

    private void Add(float y)
    {
        for (int i = 0; i < count; i++)
            if (MathF.Abs(spots[i] - y) < Same) return;
        // a full list keeps the highest spots: they are the ones the next blocks must serve
        if (count == Capacity)
        {
            int low = 0;
            for (int i = 1; i < count; i++) if (spots[i] < spots[low]) low = i;
            if (spots[low] >= y) return;
            spots[low] = y;
            open[low] = true;
            return;
        }
        spots[count] = y;
        open[count] = true;
        count++;
    }
}
