using System.Text.Json;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

public class GameServiceTests
{
    private static readonly GameConfig Config = GameConfig.Load();
    private static readonly DateTime Christmas = new(2025, 12, 24, 18, 0, 0);

    private static LocalGameService Local(string? folder, bool? autoAnswer = null, TextWriter? log = null) =>
        new(Config.Achievements, Config.Leaderboard, folder, log ?? TextWriter.Null, autoAnswer, () => Christmas);

    private static KeyValueStore Store(string file) => new(file, TextWriter.Null);

    [Theory]
    [InlineData(60, 0, 1)]
    [InlineData(60, 5, 2)] // the 75 threshold stops the cascade
    [InlineData(24, 0, 0)]
    [InlineData(24, 11, 0)]
    [InlineData(499, 3, 4)] // the mission index stops it
    [InlineData(500, 11, 12)]
    public void Achievements_up_to_the_best_score_and_the_mission_reached_are_reported(int best, int missionIndex, int count)
    {
        var service = new FakeGameService();
        var g = new TestGame(gameService: service);
        g.World.Store.SetInt("bestscore", best);
        g.World.Store.SetInt("missionindex", missionIndex);
        PlayServicesController.Instance.CheckAndUpdateBestScoreData();
        Assert.Equal(Config.Achievements.Take(count), service.Progress);
        Assert.Equal(new long[] { best }, service.Scores);
    }

    // the command line -> whether the first frames bring up the prompt, and whether the player is then signed in
    [Theory]
    [InlineData(new string[0], false, true)]                             // a desktop: signed in already, nobody is asked
    [InlineData(new[] { "--sign-in", "ask" }, true, false)]              // a service that asks: the prompt waits for the player
    [InlineData(new[] { "--sign-in", "accept" }, false, true)]
    [InlineData(new[] { "--sign-in", "decline" }, false, false)]
    [InlineData(new[] { "--headless" }, false, false)]                   // nobody there to answer: no
    [InlineData(new[] { "--autoplay" }, false, false)]
    [InlineData(new[] { "--headless", "--sign-in", "ask" }, true, false)]
    public void The_command_line_chooses_how_the_first_sign_in_is_answered(string[] args, bool prompt, bool signedIn)
    {
        var local = GameHost.GameService(Options.Parse(args), Config, null, TextWriter.Null);
        var g = new TestGame(gameService: local);
        g.Frame(3);
        Assert.Equal(prompt ? "signin" : null, g.Scene.Overlays.Shown);
        Assert.Equal(signedIn, local.IsSignedIn);
    }

    [Fact]
    public void At_a_desktop_the_first_start_goes_to_the_first_game_and_the_screens_open_without_a_prompt()
    {
        using var dir = new TempDir();
        var local = GameHost.GameService(Options.Parse(new[] { "--data-dir", dir.Path }), Config, dir.Path, TextWriter.Null);
        var g = new TestGame(store: Store(dir.File("preferences.json")), gameService: local);
        g.Frame();
        g.Press("menu.Achievements");
        g.Frame();
        Assert.Equal("achievements", g.Scene.Overlays.Shown);
        Assert.Equal("", g.UI.GPSStatusText[0].Text); // no "please wait": nothing to wait for
        g.Press("achievements.Close");
        g.Frame();
        g.Press("menu.Highscore");
        g.Frame();
        Assert.Equal("leaderboard", g.Scene.Overlays.Shown);
        g.Press("leaderboard.Close");
        g.Frame();

        g.StartClimb();
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        g.GC.Score = 31;
        g.GC.GoToStats();
        g.Frame();
        Assert.Null(g.Scene.Overlays.Shown); // never a prompt on the way
        Assert.Equal(31, local.Scores[0].Score);
        g.World.NotifyQuit();
        Assert.Equal(1, KeyValueStore.ReadFile(dir.File("preferences.json"))!["googleplayserviceslogin"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Declining_the_first_sign_in_stops_the_automatic_one_from_the_next_start(bool quit)
    {
        using var dir = new TempDir();
        var prefs = dir.File("preferences.json");
        var local = Local(dir.Path);
        var g = new TestGame(store: Store(prefs), gameService: local);
        g.Frame();
        Assert.Equal("signin", g.Scene.Overlays.Shown);
        Assert.False(g.World.Canvas!.FindControl("menu.Play")!.Available); // nothing under the prompt can be clicked
        g.Press("signin.Decline");
        g.Frame();
        Assert.Null(g.Scene.Overlays.Shown);
        Assert.False(local.IsSignedIn);
        Assert.Equal(1, g.Pref("googleplayserviceslogin")); // written only when the app leaves
        if (quit) g.World.NotifyQuit();
        else g.World.NotifyBackground(true);
        Assert.Equal(0, KeyValueStore.ReadFile(prefs)!["googleplayserviceslogin"]);

        var next = new FakeGameService();
        var h = new TestGame(store: Store(prefs), gameService: next);
        h.Frame(30);
        Assert.Equal(0, next.Activations);
        Assert.Equal(0, next.SignInRequests);
        // the buttons still sign in on demand
        h.Press("menu.Achievements");
        Assert.Equal(1, next.Activations);
        Assert.Equal(1, next.SignInRequests);
    }

    [Fact]
    public void Accepting_signs_in_and_the_next_start_signs_in_without_asking()
    {
        using var dir = new TempDir();
        var prefs = dir.File("preferences.json");
        var local = Local(dir.Path);
        var g = new TestGame(store: Store(prefs), gameService: local);
        g.Frame();
        g.Press("signin.Accept"); // answered in the frame of the click, by the service's own update
        Assert.True(local.IsSignedIn);
        g.World.NotifyBackground(true);
        Assert.Equal(1, KeyValueStore.ReadFile(prefs)!["googleplayserviceslogin"]);

        var again = Local(dir.Path);
        var h = new TestGame(store: Store(prefs), gameService: again);
        Assert.True(again.Activated);
        h.Frame(3);
        Assert.Null(h.Scene.Overlays.Shown);
        Assert.True(again.IsSignedIn);
    }

    [Fact]
    public void A_sign_in_completes_in_a_later_update_never_inside_the_call()
    {
        var local = Local(null, autoAnswer: true);
        var results = new List<bool>();
        local.Authenticate(results.Add);
        Assert.Empty(results);
        Assert.False(local.PromptOpen); // answered for the player: no prompt comes up
        local.Update();
        Assert.Equal(new[] { true }, results);
        local.Authenticate(results.Add); // signed in now: no prompt, but still not inside the call
        Assert.Single(results);
        Assert.False(local.PromptOpen);
        local.Update();
        Assert.Equal(new[] { true, true }, results);
    }

    [Fact]
    public void Both_screens_asked_for_before_the_sign_in_open_one_after_the_other_achievements_first()
    {
        var local = Local(null);
        var store = new KeyValueStore();
        store.SetInt("googleplayserviceslogin", 0);
        var g = new TestGame(store: store, gameService: local);
        g.Frame();
        // two quick clicks inside one frame: both asked for before the prompt can open
        g.PressTogether("menu.Achievements", "menu.Highscore");
        g.Frame(3);
        Assert.Equal("signin", g.Scene.Overlays.Shown);
        Assert.Equal("Please wait...", g.UI.GPSStatusText[0].Text);
        g.Press("signin.Accept");
        g.Frame();
        Assert.Equal("", g.UI.GPSStatusText[0].Text);
        Assert.Equal(new[] { "achievements", "leaderboard" }, local.Screens);
        Assert.Equal("achievements", g.Scene.Overlays.Shown);

        g.Key(Key.Escape); // closes the screen on top, and the menu does not also go back to the quit prompt
        g.Frame();
        Assert.Equal("leaderboard", g.Scene.Overlays.Shown);
        Assert.Equal(GameStatusCode.Menu, g.GC.GameStatus);
        g.Press("leaderboard.Close");
        g.Frame();
        Assert.Null(g.Scene.Overlays.Shown);
        Assert.Equal(GameStatusCode.Menu, g.GC.GameStatus);
        Assert.True(g.World.Canvas!.FindControl("menu.Play")!.Available);
    }

    [Fact]
    public void The_best_score_and_its_achievement_reach_the_files_and_the_screens()
    {
        using var dir = new TempDir();
        var local = Local(dir.Path, autoAnswer: true);
        var g = new TestGame(gameService: local);
        g.Frame(2);
        Assert.True(local.IsSignedIn);
        g.StartClimb();
        g.GC.Score = 37;
        g.GC.GoToStats();
        g.Frame();
        FileWriter.WaitIdle(); // the files are written behind the frame

        using (var board = JsonDocument.Parse(File.ReadAllText(dir.File("leaderboard.json"))))
        {
            var top = board.RootElement.GetProperty("scores")[0];
            Assert.Equal(37, top.GetProperty("score").GetInt64());
            Assert.Equal("2025-12-24", top.GetProperty("date").GetString());
        }
        using (var ach = JsonDocument.Parse(File.ReadAllText(dir.File("achievements.json"))))
        {
            var unlocked = ach.RootElement.GetProperty("unlocked").EnumerateObject().Select(p => p.Name).ToArray();
            Assert.Equal(new[] { Config.Achievements[0] }, unlocked); // the mission index was 0 when it was sent
        }

        g.Press("stats.Achievements");
        g.Frame();
        Assert.Equal("achievements", g.Scene.Overlays.Shown);
        var rows = g.Scene.Overlays.achievementRows;
        Assert.Equal("Off the Hearth", rows[0].Name.Text);
        Assert.Contains("2025-12-24", rows[0].Detail.Text);
        Assert.DoesNotContain("2025", rows[1].Detail.Text);
        Assert.Equal("1 of 12 earned", g.Scene.Overlays.achievementsNote.Text);
        g.Press("achievements.Close");
        g.Frame();
        g.Press("stats.Highscore");
        g.Frame();
        Assert.Equal("leaderboard", g.Scene.Overlays.Shown);
        Assert.Equal("37 m", g.Scene.Overlays.scoreRows[0].Score.Text);
        Assert.Equal("", g.Scene.Overlays.scoreRows[1].Score.Text);
    }

    [Fact]
    public void The_leaderboard_keeps_the_hundred_best_highest_first_each_with_its_first_day()
    {
        var day = new DateTime(2025, 12, 1);
        var local = new LocalGameService(Config.Achievements, Config.Leaderboard, null, TextWriter.Null, true, () => day);
        local.Authenticate(_ => { });
        local.Update();
        var rng = new Random(3);
        var scores = Enumerable.Range(1, 150).OrderBy(_ => rng.Next()).ToArray();
        foreach (var s in scores) local.ReportScore(s, Config.Leaderboard, _ => { });
        day = new DateTime(2025, 12, 2);
        local.ReportScore(150, Config.Leaderboard, _ => { });
        local.ReportScore(999, "SOME0THERBOARD00", _ => { });
        Assert.Equal(Enumerable.Range(51, 100).Reverse().Select(s => (long)s), local.Scores.Select(e => e.Score));
        Assert.Equal("2025-12-01", local.Scores[0].Date);
    }

    [Fact]
    public void Nothing_is_kept_while_signed_out()
    {
        using var dir = new TempDir();
        var local = Local(dir.Path, autoAnswer: false);
        local.Authenticate(_ => { });
        local.Update();
        var results = new List<bool>();
        local.ReportProgress(Config.Achievements[0], 100, results.Add);
        local.ReportScore(80, Config.Leaderboard, results.Add);
        local.Update();
        Assert.Equal(new[] { false, false }, results);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void What_was_earned_survives_a_restart()
    {
        using var dir = new TempDir();
        var first = Local(dir.Path, autoAnswer: true);
        first.Authenticate(_ => { });
        first.Update();
        first.ReportProgress(Config.Achievements[0], 100, _ => { });
        first.ReportProgress(Config.Achievements[1], 100, _ => { });
        first.ReportScore(61, Config.Leaderboard, _ => { });
        first.ReportScore(44, Config.Leaderboard, _ => { });

        var second = Local(dir.Path);
        Assert.Equal(new[] { "2025-12-24", "2025-12-24", null }, second.Achievements.Take(3).Select(a => a.Unlocked));
        Assert.Equal(new[] { new ScoreEntry(61, "2025-12-24"), new ScoreEntry(44, "2025-12-24") }, second.Scores);
        var results = new List<bool>();
        second.Authenticate(results.Add);
        Assert.False(second.PromptOpen); // the player said yes before
        second.Update();
        Assert.Equal(new[] { true }, results);
    }

    [Theory]
    [InlineData("achievements.json", "{ \"signedIn\": true, \"unlocked\": { \"UTF0ACH0")]
    [InlineData("achievements.json", "{ \"signedIn\": \"yes\" }")]
    [InlineData("leaderboard.json", "{ \"scores\": 12 }")]
    [InlineData("leaderboard.json", "{ \"scores\": [ { \"score\": \"lots\", \"date\": \"2025-12-24\" } ] }")]
    [InlineData("leaderboard.json", "\0\0\0\0")]
    [InlineData("leaderboard.json", "{ \"scores\": [ { \"score\": 5, \"date\": \"\\ud800\" } ] }")]
    [InlineData("achievements.json", "{ \"signedIn\": true, \"unlocked\": { \"\\udc00\": \"2025-12-24\" } }")]
    public void A_damaged_file_is_set_aside_and_the_service_starts_from_its_backup_or_from_nothing(string file, string damage)
    {
        using var dir = new TempDir();
        var first = Local(dir.Path, autoAnswer: true);
        first.Authenticate(_ => { });
        first.Update();
        FileWriter.WaitIdle(); // two writes of the achievements, not one that took both
        first.ReportProgress(Config.Achievements[0], 100, _ => { });
        first.ReportScore(30, Config.Leaderboard, _ => { });
        FileWriter.WaitIdle(); // the damage comes after the service's own writes
        File.WriteAllText(dir.File(file), damage);

        // the achievements were written twice (the sign-in, the unlock): the first is their backup; the one score has none
        bool backedUp = file == "achievements.json";
        var backup = backedUp ? File.ReadAllText(dir.File(file + ".bak")) : null;

        var log = new StringWriter();
        var second = Local(dir.Path, log: log);
        Assert.Contains(file + " was damaged", log.ToString());
        Assert.Contains(backedUp ? "started from the backup" : "started empty", log.ToString());
        Assert.Single(Directory.GetFiles(dir.Path, file + ".damaged-*"));
        // the backup went back into the file at once
        Assert.Equal(backup, File.Exists(dir.File(file)) ? File.ReadAllText(dir.File(file)) : null);
        // the other file is untouched
        if (file == "leaderboard.json")
        {
            Assert.Empty(second.Scores);
            Assert.NotNull(second.Achievements[0].Unlocked);
        }
        else
        {
            Assert.All(second.Achievements, a => Assert.Null(a.Unlocked));
            // the backup remembers the player's yes: no prompt comes up
            second.Authenticate(_ => { });
            Assert.False(second.PromptOpen);
            Assert.Single(second.Scores);
        }
    }

    /// <summary>A service signed in on the folder, with one achievement and one score written.</summary>
    private static LocalGameService Earned(string folder, int score = 30)
    {
        var local = Local(folder, autoAnswer: true);
        local.Authenticate(_ => { });
        local.Update();
        local.ReportProgress(Config.Achievements[0], 100, _ => { });
        local.ReportScore(score, Config.Leaderboard, _ => { });
        FileWriter.WaitIdle();
        return local;
    }

    [Theory]
    [InlineData("achievements.json")]
    [InlineData("leaderboard.json")]
    public void A_missing_file_with_a_backup_starts_from_it_and_is_written_back_at_once(string file)
    {
        using var dir = new TempDir();
        Earned(dir.Path);
        var kept = File.ReadAllBytes(dir.File(file));
        File.Move(dir.File(file), dir.File(file + ".bak"), overwrite: true);

        var log = new StringWriter();
        var second = Local(dir.Path, log: log);
        Assert.Equal($"up-the-flue: {file} was missing; started from the backup {file}.bak", log.ToString().Trim());
        Assert.Equal(kept, File.ReadAllBytes(dir.File(file)));
        Assert.Equal(kept, File.ReadAllBytes(dir.File(file + ".bak")));
        Assert.NotNull(second.Achievements[0].Unlocked);
        Assert.Equal(30, Assert.Single(second.Scores).Score);
    }

    [Theory]
    [InlineData("achievements.json")]
    [InlineData("leaderboard.json")]
    public void Two_damaged_files_in_the_same_second_are_both_kept_aside(string file)
    {
        using var dir = new TempDir();
        foreach (var damage in new[] { "first", "second" })
        {
            File.WriteAllText(dir.File(file), damage);
            var log = new StringWriter();
            Local(dir.Path, log: log);
            Assert.Contains("was damaged (it is not valid JSON)", log.ToString());
        }
        var kept = Directory.GetFiles(dir.Path, file + ".damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void A_score_that_could_not_be_written_is_written_at_the_next_save()
    {
        using var dir = new TempDir();
        // a folder at the temporary name: the leaderboard cannot be written, as on a full disk
        Directory.CreateDirectory(dir.File("leaderboard.json.tmp"));
        var log = new StringWriter();
        var local = Local(dir.Path, autoAnswer: true, log: log);
        local.Authenticate(_ => { });
        local.Update();
        local.ReportScore(57, Config.Leaderboard, _ => { });
        FileWriter.WaitIdle();
        local.Update();
        Assert.Contains("cannot save", log.ToString());
        Assert.False(File.Exists(dir.File("leaderboard.json")));

        // the room comes back; the next save of the game, with nothing new of its own, takes the score along
        Directory.Delete(dir.File("leaderboard.json.tmp"));
        var prefs = Store(dir.File("preferences.json"));
        prefs.Save();
        Assert.Equal(57, Assert.Single(Local(dir.Path).Scores).Score);
        Assert.Single(Faults.Lines(log.ToString()));
    }

    [Fact]
    public void The_two_files_keep_their_layout_byte_for_byte()
    {
        using var dir = new TempDir();
        var local = Local(dir.Path, autoAnswer: true);
        local.Authenticate(_ => { });
        local.Update();
        FileWriter.WaitIdle();
        Assert.Equal("{\n  \"signedIn\": true,\n  \"unlocked\": {}\n}\n", File.ReadAllText(dir.File("achievements.json")));

        local.ReportProgress(Config.Achievements[2], 100, _ => { });
        local.ReportProgress(Config.Achievements[0], 100, _ => { });
        local.ReportScore(44, Config.Leaderboard, _ => { });
        local.ReportScore(61, Config.Leaderboard, _ => { });
        FileWriter.WaitIdle();
        Assert.Equal(
            $"{{\n  \"signedIn\": true,\n  \"unlocked\": {{\n    \"{Config.Achievements[0]}\": \"2025-12-24\",\n    \"{Config.Achievements[2]}\": \"2025-12-24\"\n  }}\n}}\n",
            File.ReadAllText(dir.File("achievements.json")));
        Assert.Equal(
            "{\n  \"scores\": [\n    { \"score\": 61, \"date\": \"2025-12-24\" },\n    { \"score\": 44, \"date\": \"2025-12-24\" }\n  ]\n}\n",
            File.ReadAllText(dir.File("leaderboard.json")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_game_over_with_nothing_new_to_keep_allocates_nothing()
    {
        using var dir = new TempDir();
        var local = Local(dir.Path, autoAnswer: true);
        var g = new TestGame(gameService: local);
        g.Frame(2);
        Assert.True(local.IsSignedIn);
        g.World.Store.SetInt("bestscore", 120);
        g.World.Store.SetInt("missionindex", 5);
        var services = PlayServicesController.Instance;
        // the first game over unlocks and keeps the score; the next ones find it all there
        for (int i = 0; i < 3; i++)
        {
            services.CheckAndUpdateBestScoreData();
            local.Update();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        services.CheckAndUpdateBestScoreData();
        local.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(4, local.Achievements.Count(a => a.Unlocked != null));
        Assert.Equal(new[] { new ScoreEntry(120, "2025-12-24") }, local.Scores);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once_on_the_game_s_thread()
    {
        using var dir = new TempDir();
        var blocker = dir.File("blocked");
        File.WriteAllText(blocker, "not a folder");
        var log = new ThreadLog();
        var local = Local(Path.Combine(blocker, "data"), autoAnswer: true, log: log);
        local.Authenticate(_ => { });
        local.Update();
        for (int s = 10; s < 15; s++)
        {
            local.ReportScore(s, Config.Leaderboard, _ => { });
            local.ReportProgress(Config.Achievements[s - 10], 100, _ => { });
            FileWriter.WaitIdle();
            local.Update();
        }
        var line = Assert.Single(log.Lines);
        Assert.Contains("cannot save", line);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, log.Threads);
        Assert.Equal(5, local.Scores.Count); // kept for this run
    }
}
