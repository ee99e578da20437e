using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The menu a player comes back to after a game, drawn by the real window over the shaft where the game ended.</summary>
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

    [WindowFact]
    public void The_caption_of_the_menu_after_a_game_reads_over_the_shaft()
    {
        Assert.True(File.Exists("/usr/bin/convert"), "this test reads screenshots with ImageMagick (apt-get install imagemagick)");
        using var tmp = new TempDir();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), Preferences);
        File.WriteAllText(tmp.File("script.txt"), Script);
        var png = tmp.File("menu.png");
        var args = new List<string>
        {
            "--seed", "1", "--dt", "0.0166667", "--frames", (ShotFrame + 5).ToString(CultureInfo.InvariantCulture),
            "--data-dir", data, "--script", tmp.File("script.txt"), "--trace", tmp.File("trace.jsonl"),
            "--sign-in", "decline", "--video", "ready", "--screenshot", ShotFrame.ToString(CultureInfo.InvariantCulture) + ":" + png,
        };
        using (var game = Process.Start(GameProcess.StartInfo(args, new Dictionary<string, string> { ["DISPLAY"] = Display.Shared.Name! }))!)
        {
            game.StandardInput.Close();
            var errors = game.StandardError.ReadToEndAsync();
            game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(180_000), "the game did not finish");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {errors.Result}");
        }

        // the frame shows the menu, after a game, with the camera still up the shaft
        var line = File.ReadLines(tmp.File("trace.jsonl")).First(l => l.StartsWith("{\"frame\":" + ShotFrame + ",", StringComparison.Ordinal));
        using var frame = JsonDocument.Parse(line);
        var root = frame.RootElement;
        Assert.Equal("[\"menu\"]", root.GetProperty("screens").GetRawText());
        Assert.Equal(8, root.GetProperty("prefs").GetProperty("gamesplayed").GetInt32());
        Assert.True(root.GetProperty("camera").GetProperty("y").GetSingle() > -10f, "the camera went back to the living room");

        // where the caption sits, from the same layout headless, at the window's 540 x 960
        var g = new TestGame();
        var canvas = g.World.Canvas!;
        var caption = g.UI.rewardBonusTexts[0];
        var (centre, size, _) = canvas.RectOf(caption.Owner);
        var view = new System.Numerics.Vector2(540, 960);
        var topLeft = canvas.CanvasToView(centre + new System.Numerics.Vector2(-size.X, size.Y) / 2, view);
        var bottomRight = canvas.CanvasToView(centre + new System.Numerics.Vector2(size.X, -size.Y) / 2, view);

        var raw = tmp.File("menu.rgb");
        WindowDriver.Tool("/usr/bin/convert", png, "-depth", "8", "rgb:" + raw);
        var rgb = File.ReadAllBytes(raw);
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
        Assert.True(contrast >= 4.5f, $"the caption's contrast is {contrast:0.0}:1");
    }
}
