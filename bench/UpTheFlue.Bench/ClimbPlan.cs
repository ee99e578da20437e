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
        int seeds = 10, top = 1000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i]);
            else if (args[i] == "--to" && i + 1 < args.Length) top = int.Parse(args[++i]);
            else { Console.Error.WriteLine("usage: UpTheFlue.Bench climb [--seeds N] [--to METRES]"); return 2; }
        }
        int bands = top / Band;
        var windows = Enumerable.Range(0, bands).Select(_ => new List<float>()).ToArray();
        var config = GameConfig.Load();
        var (tables, overlays, options) = (GameConfig.LoadStringTables(), GameConfig.LoadOverlayTables(), GameConfig.LoadOptionTables());
        int deaths = 0;
        var killers = new SortedDictionary<string, int>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            var world = new GameWorld((ulong)seed, new KeyValueStore(), new RecordingLinkOpener()) { DeviceLanguageName = "English" };
            var mixer = new AudioMixer();
            var scene = GameScene.Build(world, mixer, new GameScene.Setup
            {
                Config = config, StringTables = tables, OverlayTables = overlays, OptionTables = options,
            });
            using var backend = new HeadlessBackend(540, 960, null);
            world.SetView(backend.ViewPixels);
            world.Begin();
            Autoplay? player = null;
            var loop = new FrameLoop(world, backend, mixer, null)
            {
                FixedDt = 1f / 60f, Autosave = false, BeforeFrame = f => player!.Act(f),
                ViewChanged = scene.Interface.ScaleController.ViewChanged,
            };
            player = new Autoplay(world, (f, p) => loop.Tap(f, world.Input, p), best: true)
            {
                Planned = (y, steps) =>
                {
                    int band = (int)MathF.Floor(y / Band);
                    if (band >= 0 && band < bands) windows[band].Add(steps);
                },
            };
            // one game to the top; a death starts the next game from the bottom
            int frames = 0;
            bool dead = false;
            while (frames++ < 2_000_000 && Santa.Instance.Owner.Position.Y < top)
            {
                if (!loop.Step()) break;
                if (Santa.Instance.IsEnd && !dead && Santa.Instance.Killer is { } k)
                    killers[k.Tag] = killers.GetValueOrDefault(k.Tag) + 1;
                dead = Santa.Instance.IsEnd;
            }
            deaths += player.Scores.Count + player.Continues;
        }

        Console.WriteLine("band-m     jumps  squeeze-share  median-window-ms");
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
            Console.WriteLine($"{b * Band,4}-{(b + 1) * Band,-4} {w.Count,7} {(double)sq / w.Count,14:0.000} {median,17:0}");
        }
        // no step of more than a third between neighbouring bands, and the window never grows as he climbs
        bool ramp = medians.Count == bands;
        for (int i = 1; i < medians.Count; i++)
            if (medians[i] < medians[i - 1] * 2 / 3 || medians[i] > medians[i - 1] + 1e-9) ramp = false;
        Console.WriteLine($"deaths {deaths} ({string.Join(", ", killers.Select(k => $"{k.Key} {k.Value}"))})");
        Console.WriteLine($"squeeze-share {(allJumps > 0 ? squeezes / allJumps : 0):0.000} min-window-ms {(min == double.MaxValue ? 0 : min):0} ramp-ok {(ramp ? 1 : 0)}");
        return 0;
    }

    /// <summary>Frames of a 60 fps player that surely land in a run of game time, whatever their phase.</summary>
    private static int Frames(float seconds) => (int)Math.Floor(seconds * 60 + 1e-4);

    private static double WindowMs(float seconds) => seconds * 1000.0;
}
