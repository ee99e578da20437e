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

    /// <summary>Starts the game, lets it run frames for a while after its first traced frame, then kills it without warning.</summary>
    internal static void RunAndKill(string trace, int runMs, params string[] args) => RunAndKillAfter(trace, null, runMs, args);

    /// <param name="ready">what the trace must hold before the wait of <paramref name="runMs"/> starts</param>
    internal static void RunAndKillAfter(string trace, string? ready, int runMs, params string[] args)
    {
        using var p = Process.Start(GameProcess.StartInfo(args.Concat(new[] { "--trace", trace })))!;
        p.StandardInput.Close();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var until = Stopwatch.StartNew();
        while (!Holds(trace, ready) && until.ElapsedMilliseconds < GameProcess.Patience && !p.HasExited) Thread.Sleep(10);
        Thread.Sleep(runMs);
        Assert.False(p.HasExited, "the game stopped by itself");
        p.Kill();
        p.WaitForExit();
    }

    private static bool Holds(string trace, string? ready)
    {
        var text = GameProcess.ReadGrowing(trace);
        return text.Length > 0 && (ready == null || text.Contains(ready, StringComparison.Ordinal));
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
        int rounds = 0, progressed = 0;
        for (int round = 0; round < 12; round++)
        {
            // the kill comes once the first background save is due (frame 12), however slowly a busy machine plays
            RunAndKillAfter(dir.File($"trace{round}.jsonl"), "\"frame\":20,", rng.Next(30, 400), "--headless", "--script", script, "--data-dir", data, "--seed", round.ToString());
            rounds++;

            var read = KeyValueStore.ReadFile(prefs);
            Assert.NotNull(read);
            Assert.Equal(10, read!.Count);
            int played = read["gamesplayed"];
            Assert.True(played >= last, $"round {round}: games played went back from {last} to {played}");
            if (played > last) progressed++;
            last = played;
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
        }
        Assert.Equal(12, rounds);
        Assert.True(progressed >= 6, $"only {progressed} rounds saved anything new");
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

    [Fact]
    public void Killing_the_game_while_the_local_services_save_never_damages_or_loses_their_files()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var rng = new Random(11);
        (int Scores, int Unlocked) last = (0, 0);
        int progressed = 0;
        for (int round = 0; round < 8; round++)
        {
            // the built-in player finishes games quickly, signed in: every loss reports a score; the kill
            // comes a while after the first results, however slowly a busy machine runs the game
            KillTests.RunAndKillAfter(dir.File($"trace{round}.jsonl"), "\"status\":4", rng.Next(200, 900),
                "--headless", "--autoplay", "--video", "never", "--sign-in", "accept", "--data-dir", data, "--seed", (round + 1).ToString());

            var now = Read(data);
            if (now == null) { Assert.Equal((0, 0), last); continue; }
            Assert.True(now.Value.Scores >= last.Scores, $"round {round}: the leaderboard lost entries ({last.Scores} -> {now.Value.Scores})");
            Assert.True(now.Value.Unlocked >= last.Unlocked, $"round {round}: achievements were lost ({last.Unlocked} -> {now.Value.Unlocked})");
            if (now.Value != last) progressed++;
            last = now.Value;
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
        }
        Assert.True(progressed >= 3, $"only {progressed} rounds saved anything new to the services' files");
    }
}
