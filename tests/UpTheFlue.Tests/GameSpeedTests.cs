using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The game-speed assist: the game's clock runs slower in play, the rest keeps the real one, and a slower game says so.</summary>
public class GameSpeedTests
{
    private static readonly GameConfig Config = GameConfig.Load();

    private static TestGame At(int speed, float dt, ulong seed = 3, IGameServiceClient? service = null)
    {
        var options = new KeyValueStore();
        options.SetInt("gamespeed", speed);
        var g = new TestGame(seed, options: options, gameService: service) { Dt = dt };
        return g;
    }

    [Theory]
    [InlineData(100)]
    [InlineData(90)]
    [InlineData(80)]
    [InlineData(70)]
    public void The_clock_runs_at_the_speed_in_play_and_at_the_real_pace_on_the_menus(int speed)
    {
        var g = At(speed, 1f / 60);
        g.Frame();
        Assert.Equal(1f / 60, g.World.DeltaTime, 6);
        g.Press("menu.Play");
        g.Frame();
        Assert.Equal(speed / 100f / 60, g.World.DeltaTime, 6);
        Assert.Equal(1f / 60, g.World.RealDeltaTime, 6);
        g.Press("game.Pause");
        g.Frame();
        Assert.Equal(GameStatusCode.Pause, g.GC.GameStatus);
        Assert.Equal(1f / 60, g.World.DeltaTime, 6);
    }

    /// <summary>Where Santa, the fire and every rat are.</summary>
    private static List<Vector3> Positions(TestGame g) =>
        [g.Santa.Owner.Position, Fire.Instance.Owner.Position, .. RatsController.Instance.Rats.Select(r => r.Owner.Position)];

    /// <summary>
    /// Plays from the menu with taps at fixed game times (every 0.4 s from 7 1/15 s on), and notes the positions
    /// after each frame that ends on a whole 1/15 s of game time, by that time in fifteenths, until Santa dies.
    /// </summary>
    private static Dictionary<int, List<Vector3>> Play(int speed, int fps, float seconds)
    {
        float gameDt = speed / 100f / fps;
        // the menu keeps the real clock: its frames take the game's step here, so every run starts play at the same game time
        var g = At(speed, gameDt);
        g.Frame();
        g.Press("menu.Play");
        g.Dt = 1f / fps;
        double start = g.World.Time;
        var seen = new Dictionary<int, List<Vector3>>();
        int frames = (int)Math.Round(seconds / gameDt);
        for (int f = 1; f <= frames; f++)
        {
            double t = f * (double)gameDt;
            // a tap every 0.4 s of game time from 7 1/15 s, given to the frame that ends there: a frame's end at 60 and at 75
            // a second, and between two steps of the physics (a tap on a step would fall before or after it by rounding)
            const double first = 106 / 15.0;
            double taps = (t - first) / 0.4;
            if (t >= first - 1e-6 && Math.Abs(taps - Math.Round(taps)) * 0.4 < gameDt / 2) g.Tap();
            g.Frame();
            // the comparison ends with Santa's life (his fall after it is drawn frame by frame)
            if (g.Santa.IsEnd) break;
            Assert.True(Math.Abs(t - (g.World.Time - start)) < 1e-4, $"frame {f}: {t} vs {g.World.Time - start}, status {g.GC.GameStatus}");
            double fifteenths = t * 15;
            if (Math.Abs(fifteenths - Math.Round(fifteenths)) < 1e-4) seen[(int)Math.Round(fifteenths)] = Positions(g);
        }
        Assert.True(g.GC.GameStarted, "the game never started: the test shows nothing");
        return seen;
    }

    [Fact]
    public void At_80_percent_the_same_game_time_finds_everything_where_full_speed_has_it()
    {
        // 60 frames a second at 80 % is the game time of 75 a second at full speed: the same frames
        var slow = Play(80, 60, 14f);
        var fast = Play(100, 75, 14f);
        Assert.Equal(fast.Keys.Order(), slow.Keys.Order());
        foreach (var (t, where) in slow)
            for (int i = 0; i < where.Count; i++) Assert.True(Vector3.Distance(fast[t][i], where[i]) < 1e-4f, $"at {t}/15 s: {fast[t][i]} and {where[i]}");
        // and at full speed at 60 frames a second the same game time finds the fire and the rats at the same
        // places, as near as the fire stands at two frame rates (up to 0.0034 apart here between 75 and 60 a
        // second); Santa is left out: his drawn pose between two physics steps depends on where a frame falls
        var full = Play(100, 60, 14f);
        int compared = 0;
        float worst = 0;
        string worstAt = "";
        foreach (var (t, where) in slow)
        {
            if (!full.TryGetValue(t, out var other)) continue;
            compared++;
            Assert.Equal(other.Count, where.Count);
            for (int i = 1; i < where.Count; i++)
            {
                float d = Vector3.Distance(other[i], where[i]);
                if (d > worst) (worst, worstAt) = (d, $"thing {i} at {t}/15 s: {other[i]} and {where[i]}");
            }
        }
        Assert.True(compared > 100, $"only {compared} moments compared");
        Assert.True(worst < 5e-3f, $"positions apart by up to {worst}: {worstAt}");
        // Santa climbed in that time: the comparison covers play, not the menu
        Assert.True(slow.Values.Max(p => p[0].Y) - slow.Values.Min(p => p[0].Y) > 3, "Santa never climbed");
    }

    /// <summary>What a game at a speed came to: real seconds from Santa's death to the end of the game at 60
    /// frames a second, and what its results say.</summary>
    private static (float Seconds, int Status, bool Assisted, string Mark, int Score) DeathToEnd(int speed, LocalGameService service)
    {
        var g = At(speed, 1f / 60, service: service);
        g.StartClimb();
        // a few climbs for a score above nothing, then a jump with no grab into whatever comes
        for (int i = 0; i < 3; i++)
        {
            g.Santa.Jump();
            g.Frame(12);
            g.Santa.Jump();
            g.FrameUntil(() => g.Santa.Body.BodyType == BodyType.Static || g.Santa.IsEnd, 600);
        }
        g.Santa.Jump();
        g.FrameUntil(() => g.Santa.IsEnd, 2000);
        int frames = g.FrameUntil(() => g.GC.GameOver, 2000);
        g.Frame(3);
        var result = (frames / 60f, g.GC.GameStatus, g.GC.Assisted, g.UI.assistedText.Text, g.GC.Score);
        if (speed < 100)
        {
            // the next game at full speed is not marked
            PlayerOptions.Instance.Set("gamespeed", 100);
            g.Press("stats.Restart");
            Assert.False(g.GC.Assisted);
        }
        return result;
    }

    [Fact]
    public void Wall_clock_waits_of_play_widen_by_the_speed_and_a_slower_game_is_marked_on_its_results_and_leaderboard()
    {
        var full = new LocalGameService(Config.Achievements, Config.Leaderboard, null, TextWriter.Null, alreadySignedIn: true);
        var atFull = DeathToEnd(100, full);
        var slow = new LocalGameService(Config.Achievements, Config.Leaderboard, null, TextWriter.Null, alreadySignedIn: true);
        var at80 = DeathToEnd(80, slow);
        Assert.Equal(atFull.Seconds / 0.8f, at80.Seconds, 1);

        Assert.Equal((GameStatusCode.Stats, false, ""), (atFull.Status, atFull.Assisted, atFull.Mark));
        Assert.Equal((GameStatusCode.Stats, true, "ASSISTED · GAME SPEED 80 %"), (at80.Status, at80.Assisted, at80.Mark));
        Assert.True(at80.Score > 0 && atFull.Score > 0, "no score: the leaderboard keeps nothing");
        var entry = Assert.Single(slow.Scores);
        Assert.Equal((at80.Score, 80, true), (entry.Score, entry.Speed, entry.Assisted));
        Assert.Equal((atFull.Score, false), (Assert.Single(full.Scores).Score, full.Scores[0].Assisted));
    }

    [Fact]
    public void A_game_slowed_from_the_pause_screen_is_marked_for_its_slowest_speed()
    {
        var g = At(100, 1f / 60);
        g.StartClimb();
        Assert.False(g.GC.Assisted);
        g.Press("game.Pause");
        g.Press("pause.Settings");
        g.Press("settings.Options");
        while (!g.World.Canvas!.FindControl("options.GameSpeedDown")!.Available) g.Press("options.PageNext");
        g.Press("options.GameSpeedDown");
        g.Press("options.GameSpeedDown");
        g.Press("options.GameSpeedUp");
        Assert.Equal(90, PlayerOptions.Instance.GameSpeed);
        // not yet: the game has not run a frame slower
        Assert.False(g.GC.Assisted);
        g.Key(Key.Escape);
        g.Frame();
        g.Key(Key.Escape);
        g.Frame();
        g.Press("pause.Back");
        g.Frame();
        Assert.Equal(90, g.GC.SlowestSpeed);
        Assert.True(g.GC.Assisted);
    }

    [Fact]
    public void The_leaderboard_file_keeps_the_speed_of_an_assisted_score()
    {
        using var dir = new TempDir();
        var local = new LocalGameService(Config.Achievements, Config.Leaderboard, dir.Path, TextWriter.Null, alreadySignedIn: true);
        local.SpeedOfGame = () => 70;
        local.ReportScore(40, Config.Leaderboard, _ => { });
        local.SpeedOfGame = () => 100;
        local.ReportScore(55, Config.Leaderboard, _ => { });
        FileWriter.WaitIdle();
        var text = File.ReadAllText(Path.Combine(dir.Path, "leaderboard.json"));
        Assert.Contains("\"speed\": 70", text);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "speed"));
        var again = new LocalGameService(Config.Achievements, Config.Leaderboard, dir.Path, TextWriter.Null, alreadySignedIn: true);
        Assert.Equal([(55L, 100), (40L, 70)], again.Scores.Select(e => (e.Score, e.Speed)));
    }
}
