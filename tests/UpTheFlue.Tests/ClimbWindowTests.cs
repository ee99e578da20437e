/*
 * Plays one scripted climb with four character skins, each in a window, and compares the pictures.
 * The test writes the script, starts a display for each skin and has Play run the game there,
 * which yields a trace line and raw pixels for each of the Moments. The trace shows that the four
 * runs are in the same state, so Difference can then be held to two limits: skins must differ
 * around the climber and hardly anywhere else.
 */
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace UpTheFlue.Tests;

public class ClimbWindowTests
{
    // The intro skipped, then: jump, grab; jump, grab below the hint rat; tap the rat; jump, grab between the
    // first two ice (7 and 9); jump and grab too early, inside the ice at 9.
    private const string Script = """
        5 press menu.Play
        8 press game.SkipIntro
        20 tap 0.5 0.6
        42 tap 0.5 0.6
        60 tap 0.5 0.6
        82 tap 0.5 0.6
        110 tapworld 0.94 7.5
        130 tap 0.5 0.6
        152 tap 0.5 0.6
        180 tap 0.5 0.6
        187 tap 0.5 0.6
        """;

    /// <summary>
    /// Each frame falls after one tap of Script and before the next: 32 after the jump at 20, 95
    /// after the grab at 82, 165 after the grab at 152, 198 after the early grab at 187. Moving a
    /// tap means moving its moment, and the last must stay below the 200 frames that Play runs.
    /// </summary>
    private static readonly (string Name, int Frame)[] Moments = { ("jump", 32), ("rat", 95), ("ice", 165), ("dying", 198) };
    /// <summary>
    /// The index is also the character number that Play writes into the preferences.
    /// </summary>
    private static readonly string[] Skins = { "santa", "reindeer", "snowman", "cat" };

    private sealed record Shot(JsonElement Frame, byte[] Rgb, string Png);

    private static Dictionary<string, Shot> Play(TempDir dir, Display display, int skin)
    {
        var data = dir.File("data" + skin);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), $"{{\"character\": {skin}, \"firstgame\": 1}}");
        // The four runs share one folder, so other names carry the skin; only the script is
        // common, and the test writes it before they start.
        var script = dir.File("script.txt");
        var trace = dir.File($"trace{skin}.jsonl");
        var args = new List<string> { "--frames", "200", "--dt", "0.0166667", "--seed", "1", "--sign-in", "decline", "--data-dir", data, "--script", script, "--trace", trace };
        foreach (var (name, frame) in Moments) args.AddRange(new[] { "--screenshot", $"{frame}:{dir.File($"{Skins[skin]}-{name}.png")}" });
        var r = GameProcess.Run(args, GameProcess.Patience, new Dictionary<string, string> { ["DISPLAY"] = display.Name });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var frames = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var shots = new Dictionary<string, Shot>();
        foreach (var (name, frame) in Moments)
        {
            var png = dir.File($"{Skins[skin]}-{name}.png");
            var raw = png + ".rgb";
            WindowDriver.Tool("/usr/bin/convert", png, "-depth", "8", "rgb:" + raw);
            // Trace line n is taken as frame n; the test confirms it by the frame number inside
            // the line.
            shots[name] = new Shot(frames[frame], File.ReadAllBytes(raw), png);
        }
        return shots;
    }

    /// <summary>Mean difference per colour channel of two 540 x 960 pictures, inside or outside a box.</summary>
    private static double Difference(byte[] a, byte[] b, (int X0, int Y0, int X1, int Y1) box, bool inside)
    {
        long sum = 0, n = 0;
        for (int y = 0; y < 960; y++)
            for (int x = 0; x < 540; x++)
            {
                bool within = x >= box.X0 && x < box.X1 && y >= box.Y0 && y < box.Y1;
                if (within != inside) continue;
                // Rows follow each other at three bytes a pixel: x = 1, y = 2 starts at (2 * 540 +
                // 1) * 3 = 3243.
                int i = (y * 540 + x) * 3;
                sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
                n += 3;
            }
        // With no pixel counted this is NaN, which fails both of the test's limits instead of
        // passing as alike.
        return sum / (double)n;
    }

    [WindowFact("ImageMagick")]
    public void Each_skin_climbs_hangs_by_a_rat_and_ice_and_dies_in_its_own_look()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), Script);
        // the four games run side by side, each on a display of its own: a window that opens takes the
        // focus, and a game that loses it pauses, so on one display a late window would pause the others
        var displays = Skins.Select(_ => Display.Start()).ToArray();
        var games = Enumerable.Range(0, Skins.Length).Select(k => Task.Run(() => Play(dir, displays[k], k))).ToArray();
        // WaitAll returns or throws only once all four have ended, so no display is closed under a
        // running game.
        try { Task.WaitAll(games); }
        finally { foreach (var d in displays) d.Dispose(); }
        var shots = games.Select(t => t.Result).ToList();

        foreach (var (name, frame) in Moments)
        {
            var first = shots[0][name].Frame;
            var santa = first.GetProperty("santa");
            float y = santa.GetProperty("y").GetSingle();
            switch (name)
            {
                case "jump": Assert.False(santa.GetProperty("grounded").GetBoolean()); break;
                case "rat": Assert.True(santa.GetProperty("grounded").GetBoolean() && y > 4 && y < 7); break;
                case "ice": Assert.True(santa.GetProperty("grounded").GetBoolean() && y > 7.3f && y < 8.7f); break;
                case "dying": Assert.True(santa.GetProperty("end").GetBoolean()); break;
            }
            // where Santa is on screen: 96 pixels a unit, the camera at the middle
            float camY = first.GetProperty("camera").GetProperty("y").GetSingle();
            // World y grows upwards and picture rows downwards, hence the minus: one unit above
            // the camera gives row 480 - 96 = 384 and a box from row 299 up to 459.
            int py = (int)(480 - (y - camY) * 96);
            var box = (140, py - 85, 400, py + 75);
            for (int a = 0; a < shots.Count; a++)
            {
                var sa = shots[a][name];
                Assert.Equal(frame, sa.Frame.GetProperty("frame").GetInt32());
                // A skin must not change the climb: at exactly the same height, the box worked out
                // from the first run fits the others.
                Assert.Equal(y, sa.Frame.GetProperty("santa").GetProperty("y").GetSingle());
                Assert.Equal(540 * 960 * 3, sa.Rgb.Length);
                Assert.True(WindowDriver.Colours(sa.Rgb) > 40, $"{Skins[a]} {name} looks blank");
                for (int b = a + 1; b < shots.Count; b++)
                {
                    var sb = shots[b][name];
                    double figure = Difference(sa.Rgb, sb.Rgb, box, inside: true);
                    double rest = Difference(sa.Rgb, sb.Rgb, box, inside: false);
                    Assert.True(figure > 8, string.Create(CultureInfo.InvariantCulture, $"{Skins[a]} and {Skins[b]} look alike at '{name}' ({figure:0.0})"));
                    Assert.True(rest < 1, string.Create(CultureInfo.InvariantCulture, $"{Skins[a]} and {Skins[b]} differ away from the climber at '{name}' ({rest:0.00})"));
                }
            }
        }
        WindowDriver.Keep(shots[0]["jump"].Png, "climb-santa-jump");
        WindowDriver.Keep(shots[1]["rat"].Png, "climb-reindeer-rat");
        WindowDriver.Keep(shots[2]["ice"].Png, "climb-snowman-ice");
        WindowDriver.Keep(shots[3]["dying"].Png, "climb-cat-dying");
    }
}
