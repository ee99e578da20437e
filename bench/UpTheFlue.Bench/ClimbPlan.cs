using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Platform.Headless;
using UpTheFlue.Scene;

namespace UpTheFlue.Bench;

/// <summary>
/// How fair and how rising the column is, seen by the frame-exact player (the game's best built-in player):
/// it plays the real scene headless at 60 fps, and before each jump works out from where it hangs and the
/// blocks in the shaft the longest run of physics steps in which a grab is safe. Per 50 m band of the
/// height it jumped from: how many jumps, the share whose best run a 60 fps player gets at most two frames
/// of, and the median best window.
/// </summary>
public static class ClimbPlan
{
    private const int Band = 50;

    public static int Run(string[] args)
    {
        int seeds = 10, top = 1000, fps = 60;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i]);
            else if (args[i] == "--to" && i + 1 < args.Length) top = int.Parse(args[++i]);
            else if (args[i] == "--fps" && i + 1 < args.Length) fps = int.Parse(args[++i]);
            else { Console.Error.WriteLine("usage: UpTheFlue.Bench climb [--seeds N] [--to METRES] [--fps N]"); return 2; }
        }
        int bands = top / Band;
        var windows = Enumerable.Range(0, bands).Select(_ => new List<float>()).ToArray();
        var gaps = Enumerable.Range(0, bands).Select(_ => new List<float>()).ToArray();
        var aims = new double[bands];
        int deaths = 0;
        double played = 0;
        var killers = new SortedDictionary<string, int>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            using var run = new HeadlessGame((ulong)seed, (world, tap) => new Autoplay(world, tap, best: true)
            {
                Planned = (y, steps) =>
                {
                    int band = (int)MathF.Floor(y / Band);
                    if (band >= 0 && band < bands) windows[band].Add(steps);
                },
            }, fps);
            var loop = run.Loop;
            var player = run.Player;
            UpTheFlue.Level.Ice.Instance.Column.Placed = (at, aim, kept) =>
            {
                int band = (int)MathF.Floor(at / Band);
                if (band < 0 || band >= bands) return;
                gaps[band].Add(kept);
                aims[band] += aim;
            };
            // one game to the top; a death starts the next game from the bottom
            int frames = 0;
            bool dead = false;
            while (frames++ < 2_000_000 * 60 / fps && Santa.Instance.Owner.Position.Y < top)
            {
                if (!loop.Step()) break;
                if (Santa.Instance.IsEnd && !dead && Santa.Instance.Killer is { } k)
                    killers[k.Tag] = killers.GetValueOrDefault(k.Tag) + 1;
                dead = Santa.Instance.IsEnd;
            }
            deaths += player.Scores.Count + player.Continues;
            played += run.World.Time;
        }

        Console.WriteLine("band-m     jumps  squeeze-share  median-window-ms  mean-window-ms  blocks  aim-ms  tight-share  mean-gap");
        double allJumps = 0, squeezes = 0, min = double.MaxValue;
        var medians = new List<double>();
        for (int b = 0; b < bands; b++)
        {
            var w = windows[b];
            if (w.Count == 0) { Console.WriteLine($"{b * Band,4}-{(b + 1) * Band,-4} {0,7}"); continue; }
            var ms = w.Select(WindowMs).OrderBy(v => v).ToList();
            int sq = w.Count(s => Frames(s) <= 2);
            double median = ms[ms.Count / 2];
            medians.Add(median);
            allJumps += w.Count;
            squeezes += sq;
            min = Math.Min(min, ms[0]);
            var g = gaps[b];
            string column = g.Count == 0 ? "" : $" {g.Count,7} {aims[b] * 1000 / g.Count,7:0} {g.Count(v => v < 2 - 1e-3f) / (double)g.Count,11:0.000} {g.Average(),9:0.00}";
            Console.WriteLine($"{b * Band,4}-{(b + 1) * Band,-4} {w.Count,7} {(double)sq / w.Count,14:0.000} {median,17:0} {ms.Average(),15:0}{column}");
        }
        // the median falls band by band: never by more than a third at once, and never up by more than the
        // few milliseconds of one band's chance (a twentieth)
        bool ramp = medians.Count == bands;
        for (int i = 1; i < medians.Count; i++)
            if (medians[i] < medians[i - 1] * 2 / 3 || medians[i] > medians[i - 1] * 1.05) ramp = false;
        Console.WriteLine($"deaths {deaths} ({string.Join(", ", killers.Select(k => $"{k.Key} {k.Value}"))}) in {played:0} s of game time at {fps} fps");
        Console.WriteLine($"squeeze-share {(allJumps > 0 ? squeezes / allJumps : 0):0.000} min-window-ms {(min == double.MaxValue ? 0 : min):0} ramp-ok {(ramp ? 1 : 0)}");
        return 0;
    }

    /// <summary>Frames of a 60 fps player that surely land in a run of game time, whatever their phase.</summary>
    private static int Frames(float seconds) => (int)Math.Floor(seconds * 60 + 1e-4);

    private static double WindowMs(float seconds) => seconds * 1000.0;
}
