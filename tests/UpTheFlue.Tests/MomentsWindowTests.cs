using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace UpTheFlue.Tests;

/// <summary>
/// The game's moments as the window draws them: a death by each cause against Santa alive a moment before,
/// and the results of a new record against results without one. Each run is played headless first to
/// find its frames (the runs are scripted at a fixed frame time, so the window plays the same frames).
/// The screenshots stay under the test output's screenshots/ folder for a person to look at.
/// </summary>
public class MomentsWindowTests(ITestOutputHelper output)
{
    private const int W = 540, H = 960;
    private const float PixelsPerUnit = H / 10f;

    private static string Prefs(int tutorial, int best) =>
        $$"""{ "bestscore": {{best}}, "gamesplayed": 7, "firstgame": 1, "tutorial": {{tutorial}}, "sound": 1 }""";

    // the fire gets a Santa who never moves
    private const string FireScript = "40 press menu.Play\n70 press game.SkipIntro\n";

    // jumps with a grab just before the top: he hangs on the ice
    private static readonly string IceScript = FireScript + string.Concat(Enumerable.Range(0, 12).Select(i => $"{100 + 40 * i} tap 0.5 0.6\n{116 + 40 * i} tap 0.5 0.6\n"));

    // jump, grab, jump...: with the hints on, the hints' rat gets him
    private static readonly string RatScript = FireScript + string.Concat(Enumerable.Range(0, 16).Select(i => $"{100 + 20 * i} tap 0.5 0.6\n"));

    private sealed record Plan(string Name, string Preferences, string Script, string Cause, params string[] More);

    private sealed record Frame(int Status, bool End, float SantaX, float SantaY, float CameraY);

    private static Dictionary<int, Frame> Read(string trace)
    {
        var frames = new Dictionary<int, Frame>();
        foreach (var line in File.ReadLines(trace))
        {
            if (!line.EndsWith('}')) continue;
            using var d = JsonDocument.Parse(line);
            var r = d.RootElement;
            var s = r.GetProperty("santa");
            frames[r.GetProperty("frame").GetInt32()] = new Frame(r.GetProperty("status").GetInt32(), s.GetProperty("end").GetBoolean(),
                s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), r.GetProperty("camera").GetProperty("y").GetSingle());
        }
        return frames;
    }

    private static List<string> Args(TempDir tmp, Plan plan, string mode, int frames)
    {
        var folder = tmp.File(plan.Name + "-" + mode);
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "preferences.json"), plan.Preferences);
        File.WriteAllText(Path.Combine(folder, "script.txt"), plan.Script);
        return
        [
            "--seed", "1", "--dt", "0.0166667", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--sign-in", "decline",
            "--data-dir", Path.Combine(folder, "data"), "--script", Path.Combine(folder, "script.txt"), "--trace", Path.Combine(folder, "trace.jsonl"),
            .. plan.More,
        ];
    }

    private static string Shot(Plan plan, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $"moment-{plan.Name}-{name}.png");
    }

    private static byte[] Pixels(string png, TempDir tmp)
    {
        var raw = tmp.File(Path.GetFileNameWithoutExtension(png) + ".rgb");
        WindowDriver.Tool("/usr/bin/convert", png, "-depth", "8", "rgb:" + raw);
        var rgb = File.ReadAllBytes(raw);
        Assert.Equal(W * H * 3, rgb.Length);
        return rgb;
    }

    /// <summary>The pixels of a square of the view around a world point, as (r, g, b) triples.</summary>
    private static List<(int R, int G, int B)> Around(byte[] rgb, float x, float y, float cameraY, float units = 1.6f)
    {
        int cx = (int)(W / 2 + x * PixelsPerUnit), cy = (int)(H / 2 - (y - cameraY) * PixelsPerUnit), half = (int)(units * PixelsPerUnit / 2);
        var list = new List<(int, int, int)>();
        for (int py = Math.Max(0, cy - half); py < Math.Min(H, cy + half); py++)
            for (int px = Math.Max(0, cx - half); px < Math.Min(W, cx + half); px++)
            {
                int i = (py * W + px) * 3;
                list.Add((rgb[i], rgb[i + 1], rgb[i + 2]));
            }
        return list;
    }

    private static double Share(List<(int R, int G, int B)> px, Func<(int R, int G, int B), bool> what) => px.Count(what) / (double)px.Count;

    private static double Changed(List<(int R, int G, int B)> a, List<(int R, int G, int B)> b) =>
        a.Zip(b).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 90) / (double)a.Count;

    /// <summary>Plays each plan headless to find its frames, then in a window (all at once) with the screenshots those frames ask for.</summary>
    private static Dictionary<(string Plan, string Shot), (byte[] Rgb, Frame Frame)> Play(TempDir tmp, Plan[] plans, Func<Dictionary<int, Frame>, (string Name, int Frame)[]> shotsOf)
    {
        var wanted = new Dictionary<string, ((string Name, int Frame)[] Shots, Dictionary<int, Frame> Trace)>();
        // the headless runs side by side, each in a process of its own
        var played = plans.Select(plan =>
        {
            var args = Args(tmp, plan, "headless", 900);
            args.Add("--headless");
            return (plan, args, Run: Task.Run(() => GameProcess.Run(args)));
        }).ToList();
        foreach (var (plan, args, run) in played)
        {
            var r = run.Result;
            Assert.True(r.ExitCode == 0, r.Stderr);
            var trace = Read(args[args.IndexOf("--trace") + 1]);
            wanted[plan.Name] = (shotsOf(trace), trace);
        }
        // each window on a display of its own: a window that opens takes the focus, and a game that loses
        // it pauses, so side by side on one display a late window would pause the others
        var displays = plans.Select(_ => Display.Start()).ToList();
        var games = new List<(Plan Plan, Process Game, List<string> Args)>();
        try
        {
            foreach (var (plan, display) in plans.Zip(displays))
            {
                var (shots, _) = wanted[plan.Name];
                var args = Args(tmp, plan, "window", shots.Max(s => s.Frame) + 2);
                foreach (var (name, frame) in shots)
                {
                    File.Delete(Shot(plan, name));
                    args.Add("--screenshot");
                    args.Add(frame.ToString(CultureInfo.InvariantCulture) + ":" + Shot(plan, name));
                }
                var game = Process.Start(GameProcess.StartInfo(args, new Dictionary<string, string> { ["DISPLAY"] = display.Name }))!;
                game.StandardInput.Close();
                games.Add((plan, game, args));
            }
            var result = new Dictionary<(string, string), (byte[], Frame)>();
            foreach (var (plan, game, args) in games)
            {
                Assert.True(game.WaitForExit(GameProcess.Patience), $"{plan.Name}: the game did not finish");
                Assert.True(game.ExitCode == 0, $"{plan.Name}: exit code {game.ExitCode}: {game.StandardError.ReadToEnd()}");
                var (shots, headless) = wanted[plan.Name];
                var window = Read(args[args.IndexOf("--trace") + 1]);
                foreach (var (name, frame) in shots)
                {
                    // the window played what the headless run did
                    Assert.Equal(headless[frame], window[frame]);
                    result[(plan.Name, name)] = (Pixels(Shot(plan, name), tmp), window[frame]);
                }
            }
            return result;
        }
        finally
        {
            foreach (var (_, game, _) in games)
            {
                try { if (!game.HasExited) game.Kill(); } catch (InvalidOperationException) { }
                game.Dispose();
            }
            foreach (var display in displays) display.Dispose();
        }
    }

    private static int FirstWhere(Dictionary<int, Frame> trace, Func<Frame, bool> what, string name) =>
        trace.Where(kv => what(kv.Value)).Select(kv => kv.Key).DefaultIfEmpty(-1).Min() is var f and >= 0 ? f : throw new Xunit.Sdk.XunitException("the run never shows " + name);

    [WindowFact("ImageMagick")]
    public void A_death_by_each_cause_looks_like_that_death_and_not_like_the_worried_santa_before_it()
    {
        using var tmp = new TempDir();
        Plan[] plans =
        [
            new("fire", Prefs(0, 0), FireScript, "Fire"),
            new("ice", Prefs(0, 0), IceScript, "Ice"),
            new("rat", Prefs(1, 0), RatScript, "Rat"),
        ];
        // alive the frame before (the fire's victim long enough to look worried: the fire is close), then struck, then falling
        var shots = Play(tmp, plans, trace =>
        {
            int death = FirstWhere(trace, f => f.End, "a death");
            return [("alive", death - 1), ("struck", death + 2), ("dead", death + 10)];
        });
        foreach (var plan in plans)
        {
            var (alive, a) = shots[(plan.Name, "alive")];
            var (dead, d) = shots[(plan.Name, "dead")];
            var (struck, s) = shots[(plan.Name, "struck")];
            Assert.Equal(a.CameraY, d.CameraY);
            var before = Around(alive, a.SantaX, a.SantaY, a.CameraY);
            var after = Around(dead, d.SantaX, d.SantaY, d.CameraY);
            double changed = Changed(before, after);
            // the flash lights the whole view for a moment: seen on a stretch of bare wall at the left
            float wallX = -2.2f, wallY = a.CameraY + 1.5f;
            double lighter = Around(struck, wallX, wallY, a.CameraY, 0.5f).Average(p => p.R + p.G + p.B)
                - Around(alive, wallX, wallY, a.CameraY, 0.5f).Average(p => p.R + p.G + p.B);
            output.WriteLine($"{plan.Name}: {changed:P0} of the square round him changed; the flash adds {lighter:F0} to its brightness");
            Assert.True(lighter > 30, $"{plan.Name}: no flash when he is hit");
            Assert.True(changed > 0.2, $"{plan.Name}: dead, he looks much as he did alive ({changed:P0} changed)");
            // what only that death shows
            static bool Icy((int R, int G, int B) p) => p.B > 190 && p.B > p.R + 25;
            // soot and smoke: grey, neither the wall's warm brown nor the flames' yellow
            static bool Sooty((int R, int G, int B) p) =>
                Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 22 && Math.Max(p.R, Math.Max(p.G, p.B)) is > 25 and < 150;
            // a rat's teeth: cream, warmer than his beard and the snow
            static bool Teeth((int R, int G, int B) p) => p.R > 200 && p.G > 185 && p.B > 140 && p.R - p.B is > 20 and < 75;
            Func<(int R, int G, int B), bool> mark = plan.Cause switch { "Ice" => Icy, "Fire" => Sooty, _ => Teeth };
            var wide = Around(dead, d.SantaX, d.SantaY, d.CameraY, 2.4f);
            var wideBefore = Around(alive, a.SantaX, a.SantaY, a.CameraY, 2.4f);
            double gained = Share(wide, mark) - Share(wideBefore, mark);
            output.WriteLine($"{plan.Name}: its own colour gained {gained:P1} of the square");
            // the block covers him, the smoke billows over him, the teeth are a bite's size
            double enough = plan.Cause switch { "Ice" => 0.06, "Fire" => 0.03, _ => 0.015 };
            Assert.True(gained > enough, $"{plan.Name}: the death shows little of its own look ({gained:P1})");
        }
    }

    /// <summary>The results' motion: a class of its own, so that its windows run beside the deaths'.</summary>
    public class Records(ITestOutputHelper output)
    {
        [WindowFact("ImageMagick")]
        public void The_results_of_a_new_record_move_and_those_without_one_stand_still()
        {
            using var tmp = new TempDir();
            Plan[] plans =
            [
                // no continue offered: the results come straight after the death (taps go on through it, and
                // press nothing on a screen that comes up under them)
                new("record", Prefs(1, 0), RatScript, "", "--video", "never"),
                new("no-record", Prefs(1, 100), RatScript, "", "--video", "never"),
            ];
            // a quarter second apart, after the screen has eased in
            var shots = Play(tmp, plans, trace =>
            {
                int stats = FirstWhere(trace, f => f.Status == 4, "the results");
                return [("first", stats + 15), ("then", stats + 30)];
            });
            double Moved(string plan)
            {
                var a = shots[(plan, "first")].Rgb;
                var b = shots[(plan, "then")].Rgb;
                int n = 0;
                for (int i = 0; i + 2 < a.Length; i += 3)
                    if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60) n++;
                return n / (double)(W * H);
            }
            double record = Moved("record"), plain = Moved("no-record");
            output.WriteLine($"a quarter second apart: {record:P2} of the view changes on a record, {plain:P2} without");
            Assert.True(record > 0.01, $"the record's results barely move ({record:P2})");
            Assert.True(plain < record / 4, $"results without a record move as much ({plain:P2} against {record:P2})");
        }
    }
}
