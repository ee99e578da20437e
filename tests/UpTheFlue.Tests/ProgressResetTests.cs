using System.Diagnostics;
using System.Text.Json;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The progress reset of the options screen: asked twice, it clears the progress and keeps the settings, whole or not at all.</summary>
public class ProgressResetTests
{
    private static readonly GameConfig Config = GameConfig.Load();

    /// <summary>A data folder of a player with progress, settings and options.</summary>
    private static void Fill(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """
            { "bestscore": 77, "gamesplayed": 9, "missionindex": 2, "firstgame": 1, "character": 3, "sound": 0, "tutorial": 0, "language": 8 }
            """);
        File.WriteAllText(Path.Combine(folder, "preferences.json.bak"), """{ "bestscore": 70, "gamesplayed": 8 }""");
        File.WriteAllText(Path.Combine(folder, "leaderboard.json"), """{ "scores": [ { "score": 77, "date": "2026-12-24" }, { "score": 30, "date": "2026-12-20" } ] }""");
        File.WriteAllText(Path.Combine(folder, "leaderboard.json.bak"), """{ "scores": [ { "score": 30, "date": "2026-12-20" } ] }""");
        File.WriteAllText(Path.Combine(folder, "achievements.json"), $$"""{ "signedIn": true, "unlocked": { "{{Config.Achievements[0]}}": "2026-12-20", "{{Config.Achievements[1]}}": "2026-12-20", "{{Config.Achievements[2]}}": "2026-12-24" } }""");
        File.WriteAllText(Path.Combine(folder, "options.json"), """{ "musicvolume": 40, "language": "German" }""");
    }

    /// <summary>What a game started on the folder finds: the progress, and the settings and options that must stay.</summary>
    private sealed record Found(int Best, int Games, int Mission, int FirstGame, int Scores, int Unlocked, int Character, int Sound, int Music, string? Language);

    private static Found Look(string folder)
    {
        var prefs = new KeyValueStore(Path.Combine(folder, "preferences.json"), TextWriter.Null);
        var service = new LocalGameService(Config.Achievements, Config.Leaderboard, folder, TextWriter.Null, alreadySignedIn: true);
        var options = PlayerOptions.OpenFile(Path.Combine(folder, "options.json"), TextWriter.Null);
        return new Found(prefs.GetInt("bestscore"), prefs.GetInt("gamesplayed"), prefs.GetInt("missionindex"), prefs.GetInt("firstgame"),
            service.Scores.Count, service.Achievements.Count(a => a.Unlocked != null), prefs.GetInt("character"), prefs.GetInt("sound"),
            options.GetInt("musicvolume"), options.GetRaw("language"));
    }

    // the three achievements that a best of 77 on the third mission has earned
    /// <summary>What a game would find if the progress files themselves were lost and it started from their backups.</summary>
    private static Found FromBackups(string folder)
    {
        var copy = folder + ".backups";
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(folder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)), overwrite: true);
        foreach (var name in new[] { "preferences.json", "leaderboard.json", "achievements.json" }) File.Delete(Path.Combine(copy, name));
        return Look(copy);
    }

    private static readonly Found Old = new(77, 9, 2, 1, 2, 3, 3, 0, 40, "\"German\"");
    private static readonly Found Cleared = new(0, 0, 0, 0, 0, 0, 3, 0, 40, "\"German\"");

    private static TestGame GameOn(string folder) =>
        new(store: new KeyValueStore(Path.Combine(folder, "preferences.json"), TextWriter.Null),
            gameService: new LocalGameService(Config.Achievements, Config.Leaderboard, folder, TextWriter.Null, alreadySignedIn: true),
            options: PlayerOptions.OpenFile(Path.Combine(folder, "options.json"), TextWriter.Null));

    private static void ToReset(TestGame g)
    {
        g.Frame();
        g.Press("menu.Settings");
        g.Press("settings.Options");
        while (!g.World.Canvas!.FindControl("options.ResetProgress")!.Available) g.Press("options.PageNext");
    }

    [Fact]
    public void The_first_press_asks_and_only_a_second_press_clears_the_progress_and_keeps_the_settings()
    {
        using var dir = new TempDir();
        var folder = dir.File("data");
        Fill(folder);
        var g = GameOn(folder);
        ToReset(g);
        var o = OptionsScreen.Instance;
        string Text(string key) => o.TextOf(key);
        Assert.Equal(Text("options_reset"), o.resetText.Text);

        g.Press("options.ResetProgress");
        Assert.Equal(Text("options_reset_confirm"), o.resetText.Text);
        Assert.Equal(77, g.Pref("bestscore"));
        // a second press at once (a double click, a bounce of the key) is not the second, distinct press
        g.Press("options.ResetProgress");
        Assert.Equal((1, 77), (o.ResetStage, g.Pref("bestscore")));
        // leaving the screen forgets the question
        g.Press("options.Back");
        g.Press("settings.Options");
        g.Frame();
        Assert.Equal(Text("options_reset"), o.resetText.Text);
        Assert.Equal(0, o.Page);
        while (!g.World.Canvas!.FindControl("options.ResetProgress")!.Available) g.Press("options.PageNext");
        g.Press("options.ResetProgress");
        Assert.Equal(Old, Look(folder));

        g.Frame(30);
        g.Press("options.ResetProgress");
        Assert.Equal(Text("options_reset_done"), o.resetText.Text);
        // in the running game and on the disk, with no backup left that holds the old progress
        Assert.Equal((0, 0, 0), (g.Pref("bestscore"), g.Pref("gamesplayed"), g.Pref("missionindex")));
        Assert.Equal((3, 0), (g.Pref("character"), g.Pref("sound")));
        Assert.Equal(Cleared, Look(folder));
        Assert.False(File.Exists(Path.Combine(folder, ProgressReset.Mark)));
        // no backup brings the old progress back: without the files themselves, a start finds none either
        // (the preferences then start afresh: the settings kept are those of the defaults)
        Assert.Equal((0, 0, 0, 0, 0), FromBackups(folder) is var b ? (b.Best, b.Games, b.Mission, b.Scores, b.Unlocked) : default);
        // the menu shows it, and the next game counts from one
        g.Press("options.Back");
        g.Key(Key.Escape);
        g.Frame();
        Assert.EndsWith("0", g.UI.bestScoreTexts[0].Text);
        g.Press("menu.Play");
        Assert.Equal(1, g.Pref("gamesplayed"));
    }

    /// <summary>The reset stopped before each of its steps, as a kill there would, then the game started again.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)] // not stopped
    public void A_reset_stopped_at_any_step_leaves_the_old_progress_or_none_at_the_next_start(int stopAt, bool cleared)
    {
        using var dir = new TempDir();
        var folder = dir.File("data");
        Fill(folder);
        var prefs = new KeyValueStore(Path.Combine(folder, "preferences.json"), TextWriter.Null);
        var service = new LocalGameService(Config.Achievements, Config.Leaderboard, folder, TextWriter.Null, alreadySignedIn: true);
        var stop = new InvalidOperationException("stopped");
        var thrown = Record.Exception(() => ProgressReset.Run(prefs, service, step => { if (step == stopAt) throw stop; }));
        Assert.Equal(stopAt < 5 ? stop : null, thrown);
        FileWriter.WaitIdle();

        var log = new StringWriter();
        Assert.Equal(stopAt is > 0 and < 5, ProgressReset.FinishPending(folder, log));
        Assert.Equal(cleared ? Cleared : Old, Look(folder));
        Assert.False(File.Exists(Path.Combine(folder, ProgressReset.Mark)));
        if (cleared) Assert.Equal((0, 0, 0, 0, 0), FromBackups(folder) is var b ? (b.Best, b.Games, b.Mission, b.Scores, b.Unlocked) : default);
        if (stopAt is > 0 and < 5) Assert.Contains("finished now", log.ToString());
    }

    [Fact]
    public void A_game_killed_at_random_moments_of_a_reset_leaves_whole_files_old_or_cleared()
    {
        using var dir = new TempDir();
        var rng = new Random(28);
        for (int round = 0; round < 10; round++)
        {
            var folder = dir.File($"data{round}");
            Fill(folder);
            var script = dir.File($"s{round}.txt");
            File.WriteAllText(script, """
                5 press menu.Settings
                6 press settings.Options
                7 press options.PageNext
                8 press options.PageNext
                20 press options.ResetProgress
                21 background
                22 foreground
                6000 press options.ResetProgress
                """);
            // no trace: headless frames run as fast as they can, and a trace of them would fill the disk
            var psi = GameProcess.StartInfo(["--headless", "--data-dir", folder, "--script", script, "--frames", "1000000"]);
            using var p = Process.Start(psi)!;
            p.StandardInput.Close();
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var waited = Stopwatch.StartNew();
            var mark = Path.Combine(folder, ProgressReset.Mark);
            var prefsFile = Path.Combine(folder, "preferences.json");
            if (round % 2 == 0)
            {
                // after the question and before the answer: a seeded moment while the game waits between the two
                // presses (the trip to the background just after the question saves the preferences whole)
                while (!GameProcess.ReadGrowing(prefsFile).Contains("googleplayserviceslogin", StringComparison.Ordinal) && !p.HasExited
                       && waited.ElapsedMilliseconds < GameProcess.Patience) Thread.Sleep(1);
                Thread.Sleep(rng.Next(0, 20));
            }
            else
            {
                // in the reset: as soon as its mark is seen (or the progress is gone), after a seeded spin of up to 2 ms
                while (!File.Exists(mark) && !p.HasExited && waited.ElapsedMilliseconds < GameProcess.Patience
                       && !GameProcess.ReadGrowing(prefsFile).Contains("\"bestscore\": 0", StringComparison.Ordinal)) { }
                var spin = Stopwatch.StartNew();
                long until = rng.Next(0, 2000) * Stopwatch.Frequency / 1_000_000;
                while (spin.ElapsedTicks < until) { }
            }
            Assert.False(p.HasExited, "the game stopped by itself");
            p.Kill();
            p.WaitForExit();

            // the next start finishes what was begun
            var next = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", folder]);
            Assert.True(next.ExitCode == 0, next.Stderr);
            var found = Look(folder);
            Assert.True(found == (round % 2 == 0 ? Old : Cleared), $"round {round}: {found}");
            if (round % 2 == 1)
            {
                var b = FromBackups(folder);
                Assert.True((b.Best, b.Games, b.Scores, b.Unlocked) == (0, 0, 0, 0), $"round {round}, from the backups: {b}");
            }
            Assert.False(File.Exists(Path.Combine(folder, ProgressReset.Mark)));
        }
    }
}
