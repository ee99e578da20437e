using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// Every screen and every service overlay drawn by the real window in three languages, kept under the
/// test output's screenshots/ folder for a person to look at. The runs are scripted at a fixed frame
/// time, so each screenshot frame is known to show its screen; the trace proves it.
/// </summary>
public class ScreensWindowTests
{
    private static readonly string[] Languages = ["English", "Slovak", "German"];

    // A player who has finished a game before (the skip button shows) and has hints off (the mission shows).
    private const string Preferences = """{ "bestscore": 42, "gamesplayed": 7, "firstgame": 1, "tutorial": 0, "sound": 1 }""";

    // Through the menus, into a game with the intro skipped, a few taps up the shaft, a last jump with no
    // grab, a pause while he falls, the fire gets him, then the continue offer and the results.
    private const string Script = """
        25 press menu.ShowQuitScene
        40 press quit.Back
        45 press menu.Settings
        56 press settings.Options
        60 press options.Back
        62 press settings.Back
        65 press menu.Customize
        80 press customize.Back
        85 press menu.Play
        105 press game.SkipIntro
        150 tap 0.5 0.6
        170 tap 0.5 0.6
        190 tap 0.5 0.6
        210 tap 0.5 0.6
        230 tap 0.5 0.6
        250 tap 0.5 0.6
        270 tap 0.5 0.6
        290 tap 0.5 0.6
        310 tap 0.5 0.6
        350 press game.Pause
        365 press pause.Back
        540 press continue.SkipReward
        """;

    private const int Frames = 560;

    /// <summary>Screenshot frame, name and the screens the trace must show in that frame.</summary>
    private static readonly (int Frame, string Name, string Screens)[] Shots =
    [
        (20, "menu", "[\"menu\"]"),
        (35, "quit", "[\"quit\"]"),
        (55, "settings", "[\"settings\"]"),
        (58, "options", "[\"options\"]"),
        (75, "customize", "[\"customize\"]"),
        (100, "intro", "[\"game\"]"),
        (140, "mission", "[\"game\",\"missions\"]"),
        (225, "climb", "[\"game\",\"missions\"]"),
        (360, "pause", "[\"pause\"]"),
        (555, "stats", "[\"stats\"]"),
    ];

    // Until the window has a rewarded-video stand-in that is ready, a loss goes straight to the results;
    // once it has, this frame shows the continue offer and is checked as such.
    private const int OfferFrame = 520;

    // A player who is not signed in, on the menu: the achievements button brings the sign-in prompt,
    // then the two screens, then the higher-start offer brings the sponsor card.
    private const string OverlayPreferences = """{ "bestscore": 42, "gamesplayed": 7, "firstgame": 1, "tutorial": 0, "sound": 1, "googleplayserviceslogin": 0 }""";

    private const string OverlayScript = """
        20 press menu.Achievements
        50 press signin.Accept
        85 press achievements.Close
        95 press menu.Highscore
        120 press leaderboard.Close
        130 press menu.RewardStart
        """;

    private static readonly (int Frame, string Name, string Screens)[] OverlayShots =
    [
        (40, "signin", "[\"menu\",\"signin\"]"),
        (75, "achievements", "[\"menu\",\"achievements\"]"),
        (110, "leaderboard", "[\"menu\",\"leaderboard\"]"),
        (170, "card", "[\"menu\",\"video\"]"),
    ];

    private sealed record Run(string Language, string Folder, Process Game, System.Text.StringBuilder Errors);

    /// <summary>What a run plays: its stored preferences, its script and length, its screenshots, more arguments.</summary>
    private sealed record Plan(string Preferences, string Script, int Frames, (int Frame, string Name, string Screens)[] Shots, params string[] Args);

    private static readonly Plan Screens = new(Preferences, Script, Frames, [.. Shots, (OfferFrame, "offer", "")], "--sign-in", "decline");

    // no answer given in advance: the prompt waits for the press
    private static readonly Plan Overlays = new(OverlayPreferences, OverlayScript, 180, OverlayShots, "--sign-in", "ask");

    private static string OutputFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    private static Run Start(string language, TempDir tmp, Display display, Plan plan)
    {
        var folder = tmp.File(language);
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "preferences.json"), plan.Preferences);
        File.WriteAllText(Path.Combine(folder, "script.txt"), plan.Script);
        var args = new List<string>
        {
            "--language", language, "--seed", "1", "--dt", "0.0166667", "--frames", plan.Frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(folder, "data"), "--script", Path.Combine(folder, "script.txt"),
            "--trace", Path.Combine(folder, "trace.jsonl"),
        };
        args.AddRange(plan.Args);
        foreach (var (frame, name, _) in plan.Shots)
        {
            var png = ShotPath(language, name);
            File.Delete(png);
            args.Add("--screenshot");
            args.Add(frame.ToString(CultureInfo.InvariantCulture) + ":" + png);
        }
        var game = Process.Start(GameProcess.StartInfo(args, new Dictionary<string, string> { ["DISPLAY"] = display.Name }))!;
        game.StandardInput.Close();
        var errors = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return new Run(language, folder, game, errors);
    }

    private static string ShotPath(string language, string name) => Path.Combine(OutputFolder, $"{language.ToLowerInvariant()}-{name}.png");

    private static string ScreensAt(string[] trace, int frame)
    {
        var line = trace.First(l => l.StartsWith("{\"frame\":" + frame.ToString(CultureInfo.InvariantCulture) + ",", StringComparison.Ordinal));
        int at = line.IndexOf("\"screens\":", StringComparison.Ordinal) + "\"screens\":".Length;
        return line[at..(line.IndexOf(']', at) + 1)];
    }

    private static byte[] Pixels(string png, TempDir tmp)
    {
        var raw = tmp.File(Path.GetFileNameWithoutExtension(png) + ".rgb");
        WindowDriver.Tool("/usr/bin/convert", png, "-depth", "8", "rgb:" + raw);
        return File.ReadAllBytes(raw);
    }

    /// <summary>How many pixels of two same-sized pictures clearly differ.</summary>
    private static int Changed(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i + 2 < Math.Min(a.Length, b.Length); i += 3)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60) n++;
        return n;
    }

    [WindowFact("ImageMagick")]
    public void Every_screen_is_drawn_in_English_Slovak_and_German()
    {
        var pixels = Played(Languages, Screens, trace =>
        {
            if (ScreensAt(trace, OfferFrame) == "[\"continue\"]") return [.. Shots, (OfferFrame, "offer", "[\"continue\"]")];
            return Shots;
        });
        // the texts follow the language: every screen with words differs between the languages
        foreach (var name in new[] { "menu", "quit", "settings", "options", "customize", "pause", "stats" })
            Assert.True(Changed(pixels[("English", name)], pixels[("German", name)]) > 300, $"{name} is the same in English and German");
    }

    /// <summary>The overlays: a class of their own, so that their windows run beside the screens' ones.</summary>
    public class ServiceOverlays
    {
        [WindowFact("ImageMagick")]
        public void The_service_overlays_are_drawn_in_German_Slovak_and_Romanian()
        {
            string[] languages = ["German", "Slovak", "Romanian"];
            var pixels = Played(languages, Overlays, _ => OverlayShots);
            // each overlay's words are its language's: no two languages draw one alike
            foreach (var (_, name, _) in OverlayShots)
                for (int a = 0; a < languages.Length; a++)
                    for (int b = a + 1; b < languages.Length; b++)
                        Assert.True(Changed(pixels[(languages[a], name)], pixels[(languages[b], name)]) > 300, $"{name} is the same in {languages[a]} and {languages[b]}");
        }
    }

    /// <summary>
    /// Plays the plan in a window for each language at once on a display of the test's own (each draws into
    /// its own buffer, so they may overlap on it) and checks every screenshot the trace says should show: its screens, not
    /// blank, not the one before it. Screenshots taken at frames the trace does not list are removed.
    /// </summary>
    private static Dictionary<(string Language, string Name), byte[]> Played(string[] languages, Plan plan,
        Func<string[], (int Frame, string Name, string Screens)[]> shotsOf)
    {
        using var tmp = new TempDir();
        using var display = Display.Start();
        var runs = languages.Select(l => Start(l, tmp, display, plan)).ToList();
        try { return Check(runs, tmp, plan, shotsOf); }
        finally
        {
            foreach (var run in runs)
            {
                try { if (!run.Game.HasExited) run.Game.Kill(); } catch (InvalidOperationException) { }
                run.Game.Dispose();
            }
        }
    }

    private static Dictionary<(string Language, string Name), byte[]> Check(List<Run> runs, TempDir tmp, Plan plan,
        Func<string[], (int Frame, string Name, string Screens)[]> shotsOf)
    {
        var pixels = new Dictionary<(string Language, string Name), byte[]>();
        foreach (var run in runs)
        {
            Assert.True(run.Game.WaitForExit(GameProcess.Patience), $"{run.Language}: the game did not finish");
            run.Game.WaitForExit();
            Assert.True(run.Game.ExitCode == 0, $"{run.Language}: exit code {run.Game.ExitCode}: {run.Errors}");
            var trace = File.ReadAllLines(Path.Combine(run.Folder, "trace.jsonl"));
            var shots = shotsOf(trace);
            foreach (var (_, name, _) in plan.Shots.Where(p => !shots.Any(s => s.Name == p.Name))) File.Delete(ShotPath(run.Language, name));

            byte[]? previous = null;
            foreach (var (frame, name, screens) in shots)
            {
                var png = ShotPath(run.Language, name);
                Assert.True(File.Exists(png), $"{run.Language}: no screenshot of frame {frame} ({name}): {run.Errors}");
                Assert.Equal(screens, ScreensAt(trace, frame));
                var rgb = Pixels(png, tmp);
                Assert.Equal(540 * 960 * 3, rgb.Length);
                Assert.True(WindowDriver.Colours(rgb) > 40, $"{run.Language} {name} looks blank");
                if (previous != null) Assert.True(Changed(previous, rgb) > 2000, $"{run.Language} {name} looks like the screen before it");
                previous = rgb;
                pixels[(run.Language, name)] = rgb;
            }
        }
        return pixels;
    }
}
