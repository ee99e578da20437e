using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>What the real window draws around the game: the menu after a game over the shaft, a wide window's border.</summary>
public class MenuWindowTests
{
    // a player who has played before, hints off, so the game goes straight to the climb
    private const string Preferences = """{ "bestscore": 42, "gamesplayed": 7, "firstgame": 1, "tutorial": 0, "sound": 1 }""";

    // a short climb, the fire gets him, no continue, and back to the menu from the results
    private const string Script = """
        85 press menu.Play
        105 press game.SkipIntro
        150 key space
        170 key space
        190 key space
        210 key space
        230 key space
        250 key space
        270 key space
        290 key space
        310 key space
        530 press continue.SkipReward
        570 press stats.Menu
        """;

    private const int ShotFrame = 600;

    private static float Luminance(byte r, byte g, byte b)
    {
        static float Lin(byte v)
        {
            float c = v / 255f;
            return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return 0.2126f * Lin(r) + 0.7152f * Lin(g) + 0.0722f * Lin(b);
    }

    /// <summary>Plays the game in a window to its last frame and gives back the screenshot's pixels (RGB, top row first).</summary>
    private static byte[] Shot(TempDir tmp, string? script, int shotFrame, params string[] more)
    {
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), Preferences);
        var png = tmp.File("shot.png");
        var args = new List<string>
        {
            "--seed", "1", "--dt", "0.0166667", "--frames", (shotFrame + 5).ToString(CultureInfo.InvariantCulture),
            "--data-dir", data, "--trace", tmp.File("trace.jsonl"), "--sign-in", "decline",
            "--screenshot", shotFrame.ToString(CultureInfo.InvariantCulture) + ":" + png,
        };
        if (script != null)
        {
            File.WriteAllText(tmp.File("script.txt"), script);
            args.AddRange(["--script", tmp.File("script.txt")]);
        }
        args.AddRange(more);
        using var display = Display.Start();
        using (var game = Process.Start(GameProcess.StartInfo(args, new Dictionary<string, string> { ["DISPLAY"] = display.Name }))!)
        {
            game.StandardInput.Close();
            var errors = game.StandardError.ReadToEndAsync();
            game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(GameProcess.Patience), "the game did not finish");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {errors.Result}");
        }
        var raw = tmp.File("shot.rgb");
        WindowDriver.Tool("/usr/bin/convert", png, "-depth", "8", "rgb:" + raw);
        return File.ReadAllBytes(raw);
    }

    /// <summary>The offer's caption on the first menu and on the menu after a game, both over the fireplace's
    /// pale stone (the view rides home after a game): either way its letters stand out from what is around them.</summary>
    [WindowFact("ImageMagick")]
    public void The_caption_of_the_menu_reads_first_and_after_a_game() => CaptionReads(null, 120, 7);

    /// <summary>The menu after a game: a class of its own, so that its window runs beside the others.</summary>
    public class AfterAGame
    {
        [WindowFact("ImageMagick")]
        public void The_caption_of_the_menu_after_a_game_reads_over_the_living_room() => CaptionReads(Script, ShotFrame, 8);
    }

    private static void CaptionReads(string? script, int shotFrame, int gamesPlayed)
    {
        using var tmp = new TempDir();
        var rgb = Shot(tmp, script, shotFrame, "--video", "ready");

        // the frame shows the menu, first or after a game: either way the view is home, over the living room
        var line = File.ReadLines(tmp.File("trace.jsonl")).First(l => l.StartsWith("{\"frame\":" + shotFrame + ",", StringComparison.Ordinal));
        using var frame = JsonDocument.Parse(line);
        var root = frame.RootElement;
        Assert.Equal("[\"menu\"]", root.GetProperty("screens").GetRawText());
        Assert.Equal(gamesPlayed, root.GetProperty("prefs").GetProperty("gamesplayed").GetInt32());
        float cameraY = root.GetProperty("camera").GetProperty("y").GetSingle();
        Assert.True(cameraY < -16f, $"the camera is at {cameraY}");

        // where the caption sits, from the same layout headless, at the window's 540 x 960
        var g = new TestGame();
        g.Frame(); // the reward captions are written by the first frame
        var canvas = g.World.Canvas!;
        var caption = g.UI.rewardBonusTexts[0];
        Assert.NotEmpty(caption.Text);
        // the words' own extent, set as the window sets them, in the middle of the caption's box
        var block = TextFitTests.Lay(canvas, caption, caption.Text);
        var (centre, _, _) = canvas.RectOf(caption.Owner);
        var size = new System.Numerics.Vector2(block.Width, block.Height) / canvas.Scale;
        var view = new System.Numerics.Vector2(540, 960);
        var topLeft = canvas.CanvasToView(centre + new System.Numerics.Vector2(-size.X, size.Y) / 2, view);
        var bottomRight = canvas.CanvasToView(centre + new System.Numerics.Vector2(size.X, -size.Y) / 2, view);

        Assert.Equal(540 * 960 * 3, rgb.Length);
        var gold = caption.Color;
        var text = new List<float>();
        var under = new List<float>();
        for (int y = (int)topLeft.Y; y < (int)bottomRight.Y; y++)
            for (int x = (int)topLeft.X; x < (int)bottomRight.X; x++)
            {
                int i = (y * 540 + x) * 3;
                byte r = rgb[i], gr = rgb[i + 1], b = rgb[i + 2];
                int far = Math.Abs(r - gold.R) + Math.Abs(gr - gold.G) + Math.Abs(b - gold.B);
                if (far < 60) text.Add(Luminance(r, gr, b));
                else if (far > 200) under.Add(Luminance(r, gr, b));
            }
        Assert.True(text.Count > 200, $"the caption is not drawn in its place ({text.Count} pixels of its colour)");
        text.Sort();
        under.Sort();
        // the text's own light against the brightest tenth of what lies around its letters
        float letters = text[text.Count / 2], backdrop = under[(int)(under.Count * 0.9)];
        float contrast = (letters + 0.05f) / (backdrop + 0.05f);
        Assert.True(contrast >= 4.5f, $"the caption's contrast is {contrast:0.0}:1 ({gamesPlayed} games played)");
    }

    /// <summary>A wide window: a class of its own, so that its window runs beside the others.</summary>
    public class WideWindow
    {
        /// <summary>A wide window shows the chimney's bricks beside the view, framed by a gold edge, not black bars.</summary>
        [WindowFact("ImageMagick")]
        public void A_wide_window_frames_the_view_with_the_scene_not_black_bars()
        {
            using var tmp = new TempDir();
            var rgb = Shot(tmp, null, 30, "--window", "1280x720");
            Assert.Equal(1280 * 720 * 3, rgb.Length);
            // the view keeps a 3:4 shape in the middle: 540 wide, from x = 370
            const int viewLeft = 370, viewRight = 910;
            foreach (var (from, to) in new[] { (0, viewLeft - 4), (viewRight + 4, 1280) })
            {
                int lit = 0, all = 0;
                var colours = new HashSet<int>();
                for (int y = 0; y < 720; y += 3)
                    for (int x = from; x < to; x += 3)
                    {
                        int i = (y * 1280 + x) * 3;
                        all++;
                        if (rgb[i] + rgb[i + 1] + rgb[i + 2] > 45) lit++;
                        colours.Add(rgb[i] >> 3 << 10 | rgb[i + 1] >> 3 << 5 | rgb[i + 2] >> 3);
                    }
                Assert.True(lit > all * 0.7, $"the bar {from}..{to} is dark: {lit} of {all} samples lit");
                Assert.True(colours.Count > 12, $"the bar {from}..{to} is flat: {colours.Count} colours");
            }
            // the gold edge runs down both sides of the view
            foreach (int x in new[] { viewLeft - 1, viewRight })
            {
                int i = (360 * 1280 + x) * 3;
                Assert.True(rgb[i] > 150 && rgb[i + 1] > 110 && rgb[i + 2] < 120, $"no gold edge at x = {x}: {rgb[i]},{rgb[i + 1]},{rgb[i + 2]}");
            }
        }
    }
}
