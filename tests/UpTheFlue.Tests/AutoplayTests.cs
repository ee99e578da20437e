using System.Text.Json;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

public class AutoplayTests
{
    /// <summary>Plays with the built-in player until it has finished the given number of games (or the frame limit).</summary>
    private static (TestGame Game, Autoplay Player) Play(ulong seed, int games, int frameLimit = 12_000)
    {
        var g = new TestGame(seed);
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p));
        for (long f = 0; f < frameLimit && player.Scores.Count < games; f++)
        {
            player.Act(f);
            g.Frame();
        }
        return (g, player);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void It_climbs_past_the_level_up_in_most_games_and_starts_again(ulong seed)
    {
        var (g, player) = Play(seed, games: 5);
        var scores = player.Scores;
        Assert.True(scores.Count == 5, $"it finished {scores.Count} games");
        Assert.True(scores.Count(s => s > 10) > scores.Count / 2, "scores: " + string.Join(", ", scores));
        // it plays from the menu through the intro (and its skip, from the second game on) to the results, and again
        Assert.Equal(5, g.Pref("gamesplayed"));
        Assert.Equal(scores.Max(), g.Pref("bestscore"));
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    [InlineData(5UL)]
    public void The_best_player_climbs_past_300_with_ice_ahead_and_walls_above_the_view_all_the_way(ulong seed)
    {
        using var dir = new TempDir();
        var g = new TestGame(seed, video: new LocalVideoService(available: true));
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p), best: true);
        var path = dir.File("trace.jsonl");
        using (var trace = new Trace(g.World, path))
        {
            for (long f = 0; f < 40_000 && g.GC.Score <= 300; f++)
            {
                player.Act(f);
                g.Frame();
                trace.Write(f);
            }
        }
        Assert.True(g.GC.Score > 300, $"it got to {g.GC.Score}");
        Assert.Empty(player.Scores); // the one game goes on
        int checkedFrames = 0;
        foreach (var line in File.ReadLines(path))
        {
            using var d = JsonDocument.Parse(line);
            var e = d.RootElement;
            var santa = e.GetProperty("santa");
            Assert.False(santa.GetProperty("end").GetBoolean(), $"Santa died at frame {e.GetProperty("frame")}");
            if (santa.GetProperty("y").GetSingle() <= 20) continue;
            var shaft = e.GetProperty("shaft");
            float viewTop = e.GetProperty("camera").GetProperty("y").GetSingle() + g.World.MainCamera!.OrthographicSize;
            Assert.True(shaft.GetProperty("iceAhead").GetInt32() >= 1, line);
            Assert.True(shaft.GetProperty("wallTop").GetSingle() > viewTop, line);
            // the column as the trace shows it: the blocks in view, lowest first, a unit to three apart, and
            // none within reach of him where he hangs
            var ice = e.GetProperty("ice").EnumerateArray().Select(v => v.GetSingle()).ToList();
            Assert.True(ice.Count >= 3, line);
            Assert.All(ice, y => Assert.InRange(y, viewTop - 2 * g.World.MainCamera!.OrthographicSize - 0.5f, viewTop + 0.5f));
            for (int i = 1; i < ice.Count; i++) Assert.InRange(ice[i] - ice[i - 1], 0.999f, 3.001f);
            if (santa.GetProperty("grounded").GetBoolean())
                Assert.All(ice, y => Assert.True(Math.Abs(y - santa.GetProperty("y").GetSingle()) >= 0.4f, line));
            checkedFrames++;
        }
        Assert.True(checkedFrames > 1000);
    }

    [Fact]
    public void With_a_card_ready_the_players_take_the_continue_once_a_game_and_watch_it_through()
    {
        var video = new LocalVideoService(available: true);
        var g = new TestGame(2, video: video);
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p));
        int revives = 0;
        bool wasContinue = false;
        for (long f = 0; f < 30_000 && player.Scores.Count < 3; f++)
        {
            player.Act(f);
            g.Frame();
            bool nowContinue = g.GC.IsContinue && g.GC.GameStatus == GameStatusCode.Game;
            if (nowContinue && !wasContinue)
            {
                revives++;
                // the card ran to its end before it was closed: the reward brought him back
                Assert.Equal(revives, video.Shows);
            }
            wasContinue = nowContinue;
        }
        Assert.Equal(3, player.Scores.Count);
        Assert.Equal(3, player.Continues);
        Assert.Equal(3, revives);
        Assert.Equal(3, g.Pref("gamesplayed"));
    }

    [Fact]
    public void A_live_rat_in_view_is_tapped_before_it_climbs_on()
    {
        // the first game has the tutorial rat at 7.5 on the right wall, in Santa's way
        var g = new TestGame(5);
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p));
        var rat = UpTheFlue.Level.RatsController.Instance.Rats[0];
        for (long f = 0; f < 3000 && g.Santa.Owner.Position.Y < 8.5f; f++)
        {
            player.Act(f);
            g.Frame();
        }
        Assert.True(g.Santa.Owner.Position.Y >= 8.5f, "Santa never climbed past the rat");
        Assert.False(g.Santa.IsEnd);
        // dead, or already placed again far above
        Assert.True(rat.IsDead || rat.Owner.Position.Y > 20, $"the rat is alive at {rat.Owner.Position.Y}");
        Assert.Equal(0, g.Pref("tutorial")); // a tapped rat ends the tutorial
    }

    [Fact]
    public void The_same_seed_gives_the_same_trace_twice()
    {
        using var dir = new TempDir();
        string Run(string name)
        {
            var trace = dir.File(name + ".jsonl");
            var r = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "11", "--frames", "1500", "--trace", trace, "--data-dir", dir.File(name) });
            Assert.True(r.ExitCode == 0, r.Stderr);
            return File.ReadAllText(trace);
        }
        var first = Run("a");
        var second = Run("b");
        Assert.Equal(first, second);

        // and it is a real game: played, climbed and finished
        int best = 0;
        bool results = false;
        foreach (var line in first.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var d = JsonDocument.Parse(line);
            best = Math.Max(best, d.RootElement.GetProperty("score").GetInt32());
            results |= d.RootElement.GetProperty("status").GetInt32() == GameStatusCode.Stats;
        }
        Assert.True(best > 10, $"best score {best}");
        Assert.True(results, "no game reached the results");
    }

    /// <summary>A game of a player with human timing, to its death or to the height given.</summary>
    private static int HumanGame(ulong seed, double reaction, double noise, float cap)
    {
        var g = new TestGame(seed);
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p), human: new Autoplay.Human(reaction, noise, seed * 31));
        for (long f = 0; f < 60_000 && !(g.GC.GameStarted && g.Santa.IsEnd) && g.Santa.Owner.Position.Y < cap; f++)
        {
            player.Act(f);
            g.Frame();
        }
        return g.GC.Score;
    }

    [Fact]
    public void Players_with_human_timing_replay_the_same_game_from_a_seed_and_the_steadier_one_climbs_higher()
    {
        Assert.Equal(HumanGame(3, 0.25, 0.05, 300), HumanGame(3, 0.25, 0.05, 300));
        var seeds = new ulong[] { 1, 2, 3, 4, 5, 6 };
        var novice = seeds.Select(s => HumanGame(s, 0.25, 0.05, 300)).ToList();
        var expert = seeds.Select(s => HumanGame(s, 0.15, 0.01, 300)).ToList();
        Assert.True(expert.Sum() > novice.Sum() * 1.5, $"novice {string.Join(" ", novice)}, expert {string.Join(" ", expert)}");
        // a timing error now and then is a death: the novice does not climb the whole way every time
        Assert.Contains(novice, s => s < 300);
    }
}
