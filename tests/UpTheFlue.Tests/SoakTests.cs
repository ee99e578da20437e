using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Long headless runs of the game as a child process, playing game after game from a script.</summary>
public partial class SoakTests
{
    /// <summary>A view pixel beside the shaft's centre that no control of any screen covers: taps there are plain taps.</summary>
    private static Vector2 FreePixel()
    {
        var g = new TestGame();
        var canvas = g.World.Canvas!;
        var pixel = new Vector2(40, 520);
        var p = canvas.ViewToCanvas(pixel, new Vector2(540, 960));
        foreach (var b in canvas.Buttons)
        {
            if (b.Owner.GetComponent<UiRect>() == null) continue; // keys only (Space), never under the pointer
            var (c, s, _) = canvas.RectOf(b.Owner);
            Assert.False(MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Y - c.Y) <= s.Y / 2, $"{b.ControlName} covers the tap point");
        }
        return pixel;
    }

    /// <summary>
    /// Game after game: the hints switched off first (their rat ends every game at the same height), then
    /// play, a tap every 12 to 30 frames (so no two games are alike), restart whenever the results are up,
    /// a pause and resume now and then, a trip through the menu and the settings, and the background and
    /// back. Every tap lands where no control of any screen is; presses that find their control off screen
    /// are harmless (the game says so on stderr).
    /// </summary>
    public static string PlayScript(long frames)
    {
        var px = FreePixel();
        var tap = string.Create(CultureInfo.InvariantCulture, $"tap {px.X / 540f:R} {px.Y / 960f:R}");
        var lines = new List<(long F, string C)>
        {
            (2, "press menu.Settings"), (3, "press settings.Tutorial"), (4, "press settings.Back"), (6, "press menu.Play"),
        };
        var rhythm = new Random(1);
        for (long f = 20; f < frames; f += rhythm.Next(12, 31)) lines.Add((f, tap));
        for (long f = 7; f < frames; f += 120) lines.Add((f, "press stats.Restart"));
        // right after a restart try the game is on screen, whether the restart was needed or not
        for (long f = 1508; f < frames; f += 3000) { lines.Add((f, "press game.Pause")); lines.Add((f + 45, "press pause.Back")); }
        for (long f = 6008; f < frames; f += 12000)
        {
            lines.Add((f, "press game.Pause"));
            lines.Add((f + 30, "press pause.Menu"));
            lines.Add((f + 60, "press menu.Settings"));
            lines.Add((f + 90, "press settings.Back"));
            lines.Add((f + 100, "press menu.Play"));
        }
        for (long f = 4509; f < frames; f += 9000) { lines.Add((f, "background")); lines.Add((f + 5, "foreground")); }
        var sb = new StringBuilder();
        foreach (var (f, c) in lines.OrderBy(l => l.F)) sb.Append(f.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(c).Append('\n');
        return sb.ToString();
    }

    [GeneratedRegex(@"^up-the-flue: frame \d+: '[a-z]+\.[A-Za-z]+' is not on screen$")]
    private static partial Regex OffScreenPress();

    internal static void OnlyOffScreenPresses(string stderr)
    {
        var others = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !OffScreenPress().IsMatch(l)).Take(5).ToList();
        Assert.True(others.Count == 0, "unexpected on stderr:\n" + string.Join('\n', others));
    }

    /// <summary>The stats a run prints at exit, by name.</summary>
    internal static Dictionary<string, double> Stats(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' '))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));

    [Fact]
    public void A_million_frames_of_play_end_cleanly_with_a_steady_managed_heap()
    {
        // eight games of an eighth of the million each, side by side on their own cores, each its own seed and
        // data folder; each holds its heap to its eighth of what the million may grow
        const long frames = 1_000_000;
        const int runs = 8;
        const long each = frames / runs;
        using var dir = new TempDir();
        var script = dir.File("play.txt");
        File.WriteAllText(script, PlayScript(each));
        var results = new (GameProcess.Result Run, Dictionary<string, int>? Prefs)[runs];
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = runs }, k =>
        {
            var data = dir.File("data" + k);
            var r = GameProcess.Run(new[] { "--headless", "--frames", each.ToString(CultureInfo.InvariantCulture), "--seed", (5 + k).ToString(CultureInfo.InvariantCulture),
                "--video", "never", "--script", script, "--data-dir", data, "--stats" }, timeoutMs: 600_000);
            results[k] = (r, KeyValueStore.ReadFile(Path.Combine(data, "preferences.json")));
        });

        int games = 0;
        foreach (var (r, prefs) in results)
        {
            Assert.True(r.ExitCode == 0, r.Stderr);
            OnlyOffScreenPresses(r.Stderr);
            var stats = Stats(r.Stdout);
            Assert.Equal(each, stats["frames"]);
            long start = (long)stats["managed-bytes-start"], end = (long)stats["managed-bytes-end"];
            Assert.True(start > 0, "the heap was not measured after the warm-up");
            // a leak of a few bytes a frame, or of a kilobyte a game, grows well past this
            Assert.True(end - start < (1 << 20) / runs, $"the managed heap grew from {start} to {end} bytes in {each} frames");
            Assert.NotNull(prefs);
            Assert.Equal(10, prefs!.Count);
            games += prefs["gamesplayed"];
        }
        Assert.True(games >= 1000, $"only {games} games in a million frames");
    }

}

/// <summary>The game thread's allocations over many games, measured by the game itself (a class of its own, beside the soak).</summary>
public class SteadyAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Once_warmed_up_the_game_thread_allocates_nothing_over_many_games(int seed)
    {
        using var dir = new TempDir();
        // game overs, results, restarts, saves and new records all happen in the measured frames
        var r = GameProcess.Run(new[] { "--headless", "--autoplay", "--frames", "200000", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dir.File("data"), "--stats" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var stats = SoakTests.Stats(r.Stdout);
        Assert.True(stats["steady-frames"] > 10_000, $"only {stats["steady-frames"]} frames after the warm-up");
        var prefs = KeyValueStore.ReadFile(Path.Combine(dir.File("data"), "preferences.json"))!;
        Assert.True(prefs["gamesplayed"] >= 20, $"only {prefs["gamesplayed"]} games");
        Assert.Equal(0, stats["alloc-bytes-steady"]);
    }

    /// <summary>
    /// Runs a check on a thread of its own, as the game's frames run: a test runner's thread may hold what
    /// earlier tests' games left in its per-thread state.
    /// </summary>
    internal static void OnAThreadOfItsOwn(Action check)
    {
        Exception? failure = null;
        var game = new Thread(() =>
        {
            try { check(); }
            catch (Exception e) { failure = e; }
        });
        game.Start();
        game.Join();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>
    /// A real run's game played by the built-in player, frame by frame: the sign-in declined as the built-in
    /// player does, a sponsor card always ready, every picture and sound made before play.
    /// </summary>
    internal sealed class PlayedGame
    {
        public readonly TestGame Game;
        public readonly Autoplay Player;
        private long frame;

        public PlayedGame(ulong seed)
        {
            var config = GameConfig.Load();
            Game = new TestGame(seed, gameService: new LocalGameService(config.Achievements, config.Leaderboard, null, TextWriter.Null, autoAnswer: false),
                video: new LocalVideoService(true));
            TestGame.MakeEverything();
            Player = new Autoplay(Game.World, (_, p) => Game.TouchAt(p));
            // the test's own record of the cues, kept from growing inside the measured frames
            Game.Sounds.Capacity = 256;
        }

        public void Step()
        {
            Player.Act(frame++);
            Game.Frame();
            Game.Sounds.Clear();
        }

        /// <summary>Plays on until the first game has begun.</summary>
        public void ToTheFirstGame()
        {
            while (Game.GC.GameStatus != GameStatusCode.Game)
            {
                Assert.True(frame < 600, "the first game never started");
                Step();
            }
        }

        /// <summary>Plays on until <paramref name="games"/> more games have ended and as many continues were taken; the bytes the frames allocated.</summary>
        public long Games(int games, long ceiling)
        {
            int scores = Player.Scores.Count + games, continues = Player.Continues + games;
            long from = frame;
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (Player.Scores.Count < scores || Player.Continues < continues)
            {
                // the message only when it fails: made every frame, it would be the frames' garbage
                if (frame - from >= ceiling) Assert.Fail($"only {Player.Scores.Count} games and {Player.Continues} continues");
                Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        /// <summary>Plays so many frames; the bytes they allocated.</summary>
        public long Frames(int count)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++) Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>From the first game on: a class of its own, so that its games run beside the others.</summary>
    public class FromTheFirstGame
    {
        /// <summary>
        /// The same claim with the window opened by the game rather than the clock: a loaded machine reaches its
        /// first steady second after a few hundred frames, so everything a game does the first time (its first
        /// touch, rat kill, game over, sponsor card, results, restart) must already be paid for when play begins.
        /// </summary>
        [Theory]
        [InlineData(1UL)]
        [InlineData(2UL)]
        public void From_the_first_game_on_the_game_thread_allocates_nothing(ulong seed) => OnAThreadOfItsOwn(() =>
        {
            var played = new PlayedGame(seed);
            played.ToTheFirstGame();
            long allocated = played.Frames(40_000);
            var player = played.Player;
            Assert.True(player.Scores.Count >= 10 && player.Continues >= 5, $"only {player.Scores.Count} games and {player.Continues} continues");
            Assert.Equal(0, allocated);
        });
    }

    /// <summary>
    /// The runtime keeps one cache of type checks for the whole process, and a check it has no answer for
    /// stores one; when that finds no room, or the cache was emptied, the storing thread allocates a new table
    /// for it. Which thread that is, and when, depends on every thread's checks and on timing: a game's frames
    /// must make no check through it at all. In a process of its own, so that no other test's thread (one
    /// still running, or one left behind) fills the emptied cache first.
    /// </summary>
    public class EmptiedCastCache
    {
        [Fact]
        public void With_the_runtimes_cast_cache_emptied_the_frames_of_play_allocate_nothing() => OwnProcess.Run("emptied-cast-cache");

        internal static void Check() => OnAThreadOfItsOwn(() =>
        {
            var played = new PlayedGame(3);
            played.ToTheFirstGame();
            played.Games(2, ceiling: 100_000);
            object probe = new();
            // a game at a time, so that the runtime's own threads seldom fill the cache again in between;
            // a game whose frames met an emptied cache, three times over
            int seen = 0;
            for (int attempt = 0; attempt < 60 && seen < 3; attempt++)
            {
                CastCache.Empty();
                Assert.Equal(0, played.Games(1, ceiling: 100_000));
                // the frames saw an empty cache only if it is still empty now: the first check through it builds a table
                long before = GC.GetAllocatedBytesForCurrentThread();
                CastCache.Is<IDisposable>(probe);
                if (GC.GetAllocatedBytesForCurrentThread() > before) seen++;
            }
            if (seen == 3) return;
            Assert.Fail($"something else filled the emptied cast cache before the frames could meet it in all but {seen} games");
        });
    }
}

/// <summary>The runtime's process-wide cache of type checks, emptied on purpose.</summary>
internal static class CastCache
{
    /// <summary>The runtime empties the cache when a collectible load context is unloaded and collected.</summary>
    public static void Empty()
    {
        var gone = LoadAndUnload();
        for (int i = 0; gone.IsAlive; i++)
        {
            Assert.True(i < 1000, "the unloaded load context was never collected");
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndUnload()
    {
        var context = new AssemblyLoadContext("emptied", isCollectible: true);
        context.LoadFromAssemblyPath(typeof(GameWorld).Assembly.Location);
        context.Unload();
        return new WeakReference(context);
    }

    /// <summary>A type check in code shared by every reference type, which goes through the cache.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Is<T>(object o) where T : class => o is T;
}

/// <summary>What a long scripted run stores, held against its trace (a class of its own, beside the soak).</summary>
public class ManyGamesTests
{
    [Fact]
    public void After_many_games_the_stored_count_and_best_score_agree_with_the_trace()
    {
        using var dir = new TempDir();
        const long frames = 100_000;
        var script = dir.File("play.txt");
        File.WriteAllText(script, SoakTests.PlayScript(frames));
        var data = dir.File("data");
        var trace = dir.File("trace.jsonl");
        var r = GameProcess.Run(new[] { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "6", "--video", "never",
            "--script", script, "--data-dir", data, "--trace", trace });
        Assert.True(r.ExitCode == 0, r.Stderr);
        SoakTests.OnlyOffScreenPresses(r.Stderr);

        // every new game plays the kid's intro cue once (sound stays on in this script)
        int started = 0, bestAtResults = 0;
        var results = new HashSet<int>();
        var screens = new HashSet<string>();
        int lines = 0;
        foreach (var line in File.ReadLines(trace))
        {
            lines++;
            using var d = JsonDocument.Parse(line);
            var root = d.RootElement;
            foreach (var s in root.GetProperty("sounds").EnumerateArray()) if (s.GetInt32() == 1) started++;
            foreach (var s in root.GetProperty("screens").EnumerateArray()) screens.Add(s.GetString()!);
            if (root.GetProperty("status").GetInt32() == 4)
            {
                int score = root.GetProperty("score").GetInt32();
                results.Add(score);
                bestAtResults = Math.Max(bestAtResults, score);
            }
        }
        Assert.Equal(frames, lines);
        Assert.Superset(new HashSet<string> { "menu", "game", "stats", "pause", "settings" }, screens);

        var prefs = KeyValueStore.ReadFile(Path.Combine(data, "preferences.json"))!;
        Assert.Equal(1, prefs["sound"]);
        Assert.True(started >= 50, $"only {started} games were played");
        Assert.Equal(started, prefs["gamesplayed"]);
        Assert.True(results.Count >= 3, $"the games all ended alike ({string.Join(", ", results)})");
        Assert.True(bestAtResults >= 10, $"the games never went past the level-up (best {bestAtResults})");
        Assert.Equal(bestAtResults, prefs["bestscore"]);
    }
}
