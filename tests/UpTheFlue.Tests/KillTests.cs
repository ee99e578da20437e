using System.Diagnostics;
using System.Text;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

public class KillTests
{
    /// <summary>A script that starts a new game every few frames and sends the game to the background in between, so it saves all the time.</summary>
    private static string BusyScript()
    {
        var sb = new StringBuilder("2 press menu.Play\n");
        for (int f = 10; f < 200_000; f += 6)
        {
            sb.Append(f).Append(" press game.Pause\n");
            sb.Append(f + 1).Append(" press pause.Restart\n");
            sb.Append(f + 2).Append(" background\n");
            sb.Append(f + 3).Append(" foreground\n");
        }
        return sb.ToString();
    }

    /// <summary>Starts the game, lets it run a number of frames after its first traced frame, then kills it without warning.</summary>
    internal static void RunAndKill(string trace, int moreFrames, params string[] args) => RunAndKillAfter(trace, null, moreFrames, args);

    /// <param name="ready">what must be so (given the trace so far) before the count of <paramref name="moreFrames"/> starts</param>
    /// <param name="moreFrames">frames played after that, counted in the trace: the same moment of the game on an idle or a busy machine</param>
    internal static void RunAndKillAfter(string trace, Func<string, bool>? ready, int moreFrames, params string[] args)
    {
        using var p = Process.Start(GameProcess.StartInfo(args.Concat(new[] { "--trace", trace })))!;
        p.StandardInput.Close();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var until = Stopwatch.StartNew();
            long from = -1;
            while (until.ElapsedMilliseconds < GameProcess.Patience && !p.HasExited)
            {
                var text = GameProcess.ReadGrowing(trace);
                if (from < 0 && text.Length > 0 && (ready == null || ready(text))) from = LastFrame(text);
                if (from >= 0 && LastFrame(text) >= from + moreFrames) break;
                Thread.Sleep(10);
            }
            Assert.False(p.HasExited, "the game stopped by itself");
        }
        finally
        {
            // whatever went wrong above, no game is left running: an endless autoplay writes its trace for ever
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>The number of the last whole frame in a growing trace.</summary>
    private static long LastFrame(string text)
    {
        int end = text.LastIndexOf('\n');
        if (end < 0) return -1;
        int at = text.LastIndexOf("{\"frame\":", end, StringComparison.Ordinal);
        if (at < 0) return -1;
        at += "{\"frame\":".Length;
        int stop = text.IndexOf(',', at);
        return long.Parse(text.AsSpan(at, stop - at), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Killing_the_game_while_it_saves_never_leaves_a_damaged_or_older_file()
    {
        using var dir = new TempDir();
        var script = dir.File("busy.txt");
        File.WriteAllText(script, BusyScript());
        var data = dir.File("data");
        var prefs = Path.Combine(data, "preferences.json");
        var rng = new Random(7);
        int last = 0;
        for (int round = 0; round < 12; round++)
        {
            // the kill comes some frames after this run has put a new count of games on the disk, however
            // slowly a busy machine plays or writes; the game goes on saving all the time
            int seen = last;
            RunAndKillAfter(dir.File($"trace{round}.jsonl"), trace =>
            {
                if (!trace.Contains("\"frame\":20,", StringComparison.Ordinal)) return false;
                seen = KeyValueStore.ReadFile(prefs)?.GetValueOrDefault("gamesplayed") ?? 0;
                return seen > last;
            }, rng.Next(2, 200), "--headless", "--script", script, "--data-dir", data, "--seed", round.ToString());

            var read = KeyValueStore.ReadFile(prefs);
            Assert.NotNull(read);
            Assert.Equal(10, read!.Count);
            int played = read["gamesplayed"];
            Assert.True(played >= seen, $"round {round}: games played went back from {seen} to {played}");
            last = played;
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
        }
    }
}

public class ServiceKillTests
{
    private static (int Scores, int Unlocked)? Read(string data)
    {
        var board = Path.Combine(data, "leaderboard.json");
        var ach = Path.Combine(data, "achievements.json");
        if (!File.Exists(board) || !File.Exists(ach)) return null;
        using var b = System.Text.Json.JsonDocument.Parse(File.ReadAllText(board));
        using var a = System.Text.Json.JsonDocument.Parse(File.ReadAllText(ach));
        return (b.RootElement.GetProperty("scores").GetArrayLength(), a.RootElement.GetProperty("unlocked").EnumerateObject().Count());
    }

    /// <summary>The scores on the board, or null while the file is not there.</summary>
    private static long[]? Board(string data)
    {
        try
        {
            using var b = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "leaderboard.json")));
            return b.RootElement.GetProperty("scores").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()).ToArray();
        }
        catch (FileNotFoundException) { return null; }
    }

    [Fact]
    public void Killing_the_game_while_the_local_services_save_never_damages_or_loses_their_files()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var rng = new Random(11);
        (int Scores, int Unlocked) last = (0, 0);
        for (int round = 0; round < 8; round++)
        {
            // the built-in player finishes games quickly, signed in: every results screen reports the best score.
            // The kill comes some frames after the first results' best is on the disk, however slowly a busy
            // machine runs the game or writes its files; later games go on reporting
            long score = 0;
            KillTests.RunAndKillAfter(dir.File($"trace{round}.jsonl"), trace =>
            {
                var results = trace.Split('\n').FirstOrDefault(l => l.Contains("\"status\":4", StringComparison.Ordinal));
                if (results == null) return false;
                using (var line = System.Text.Json.JsonDocument.Parse(results)) score = line.RootElement.GetProperty("prefs").GetProperty("bestscore").GetInt64();
                return score == 0 || Board(data)?.Contains(score) == true;
            }, rng.Next(10, 600), "--headless", "--autoplay", "--video", "never", "--sign-in", "accept", "--data-dir", data, "--seed", (round + 1).ToString());

            var now = Read(data);
            if (score > 0) Assert.Contains(score, Board(data)!);
            if (now == null) { Assert.Equal((0, 0), last); continue; }
            Assert.True(now.Value.Scores >= last.Scores, $"round {round}: the leaderboard lost entries ({last.Scores} -> {now.Value.Scores})");
            Assert.True(now.Value.Unlocked >= last.Unlocked, $"round {round}: achievements were lost ({last.Unlocked} -> {now.Value.Unlocked})");
            last = now.Value;
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
        }
    }
}
