/*
 * Plays whole games with the built-in player through the real frame loop, records them as replays
 * and checks that playing them back gives the same game. ReplayTests.Play produces a live trace
 * and the recorded bytes, and ReplayTests.Build turns decoded bytes into a run that can be played
 * to its end; the other test classes borrow both. Around this core the tests cover the verify
 * command, the best and last files in the replay folder, killing the program in mid-game, watching
 * a replay and the ghost of the best run. Files are written in the background, so the tests wait
 * for FileWriter to go idle before they read what a game in their own process has kept. Fixed
 * seeds make the games repeat from run to run.
 */
using System.Text.RegularExpressions;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

public partial class ReplayTests
{
    /// <summary>
    /// Loaded once, on first use, and shared by the runs that Build makes, so the tables must be
    /// treated as read-only. Three of the four parts have the same type: swapping two of them here
    /// or where Build takes them apart would still compile and hand the wrong table to the run.
    /// </summary>
    private static readonly Lazy<(GameConfig, List<string>, List<string>, List<string>)> content = new(() =>
        (GameConfig.Load(), GameConfig.LoadStringTables(), GameConfig.LoadOverlayTables(), GameConfig.LoadOptionTables()));

    internal static ReplayRun Build(Replay r, bool marks = false)
    {
        var (config, tables, overlays, options) = content.Value;
        return ReplayRun.Build(r, config, tables, overlays, options, marks: marks);
    }

    /// <summary>
    /// How a recorded game is played: the built-in player climbs, its taps given as touches, as the Space key,
    /// as the gamepad's A or by turns; the start from the play button, the sponsor card's higher start or play
    /// again after a first game; a pause; the frame times.
    /// </summary>
    public sealed record Way(ulong Seed, string Input = "touch", string Times = "fixed", int Character = 0, bool Higher = false,
        bool Video = true, bool SecondGame = false, bool Pause = false);

    /// <summary>A game played through the frame loop, traced every frame, to its results.</summary>
    internal sealed class Played
    {
        /// <summary>
        /// Only the lines of the frames the replay holds, so that line i here stands against line i
        /// of the replay's own trace. Menu frames, an earlier game and the frames after the results
        /// are cut off in Play.
        /// </summary>
        public required List<string> Trace;
        public required byte[] File;
        public required int Score;
        public required int Continues;
        public required TestGame Game;
    }

    /// <summary>
    /// Plays one Way from the menu to its results and returns what was seen and what was recorded.
    /// It writes the character, and for a higher start the first-game mark, into the store, also
    /// when the caller passed its own. A game that does not reach its results within the frame
    /// limit fails the test by an exception.
    /// </summary>
    internal static Played Play(Way w, string tracePath, KeyValueStore? store = null, string? dataDir = null)
    {
        store ??= new KeyValueStore();
        store.SetInt("character", w.Character);
        // after a first game the menu offers the sponsor card's higher start
        if (w.Higher) store.SetInt("firstgame", 1);
        var g = new TestGame(w.Seed, store, video: new LocalVideoService(w.Video), replayFolder: dataDir);
        // Seeded from the Way, so the window and uneven frame times come out the same on every run
        // and a failing case can be repeated.
        var times = new Random((int)w.Seed);
        // Counts taps for the modes that change from tap to tap. One Way has one input mode, so
        // the uses below never share a count within a game.
        int taps = 0;
        var player = new Autoplay(g.World, (_, p) =>
        {
            // Mixed input goes round the three devices: taps 0, 1 and 2 come by touch, key and
            // pad, and tap 3 by touch again. The swat modes use the same remainder to add a swat
            // to the first tap, the fourth, the seventh and so on.
            string how = w.Input == "mixed" ? ((taps++ % 3) switch { 0 => "touch", 1 => "keys", _ => "pad" }) : w.Input;
            switch (how)
            {
                case "keys": g.Key(Key.Space); break;
                case "pad": g.Pad(PadButton.A); break;
                // the tap by its key, and now and then the swat at the nearest rat ahead (key X, pad X)
                case "swat":
                    g.Key(Key.Space);
                    if (taps++ % 3 == 0) g.Key(Key.X);
                    break;
                case "padswat":
                    g.Pad(PadButton.A);
                    if (taps++ % 3 == 0) g.Pad(PadButton.X);
                    break;
                default: g.TouchAt(p); break;
            }
        });
        // The block ends before the trace file is read back below, so the writer is closed and its
        // last lines are in the file by then.
        using (var trace = new Trace(g.World, tracePath, g.Scene.Overlays.ScreenNames))
        {
            // Keeps the player's hands off while the test itself works the menu and the sponsor
            // video, and again after the results, where a tap could start another game.
            bool playing = false;
            // The order matters: the frame time is set and the player acts on the coming frame
            // before the loop runs it. Running it moves World.Frame on by one, so the trace is
            // given the number less one, which is the frame just played.
            void Frame()
            {
                // Random.Next leaves out its upper bound, hence the + 1 that lets a frame last the
                // full thirtieth of a second. The window times are whole units of TimeQuantum,
                // while the uneven ones are arbitrary fractions between the same two ends, so
                // recording has to cope with both.
                g.Dt = w.Times switch
                {
                    // a window's frames: whole units of the frame loop's clock, anywhere from 240 to 30 a second
                    "window" => times.Next(Replay.TimeQuantum / 240, Replay.TimeQuantum / 30 + 1) / (float)Replay.TimeQuantum,
                    "uneven" => (float)(1.0 / 240 + times.NextDouble() * (1.0 / 30 - 1.0 / 240)),
                    "slow" => 1f / 30f,
                    "fast" => 1f / 240f,
                    _ => 1f / 60f,
                };
                if (playing) player.Act(g.World.Frame);
                g.Frame();
                trace.WriteSafely(g.World.Frame - 1);
            }
            // Presses a control by its name and runs one frame, so the game has handled the press
            // before the next step looks at it.
            void Press(string control)
            {
                FrameLoop.Press(g.Input, g.World, g.World.Canvas!.FindControl(control)!);
                Frame();
            }
            // Runs frames until the game shows its results, and returns at once if it already
            // does; a caller who wants another game must first get it away from them. The pause
            // flag belongs to the call, so a Way with two games and a pause is paused once in
            // each.
            void ToResults()
            {
                bool paused = false;
                for (int i = 0; i < 200_000; i++)
                {
                    if (g.GC.GameStatus == GameStatusCode.Stats) return;
                    if (w.Pause && !paused && g.GC.GameStatus == GameStatusCode.Game && g.GC.Score >= 6)
                    {
                        // a pause by the key and back by the pad's Start, in the middle of the climb
                        paused = true;
                        // The key is taken up by the first of the 30 frames and the pad's Start by
                        // the ordinary frame that follows. The player goes on acting during the
                        // pause, so its taps must not get through to the climb.
                        g.Key(Key.Escape);
                        for (int k = 0; k < 30; k++) Frame();
                        g.Pad(PadButton.Start);
                    }
                    Frame();
                }
                throw new Xunit.Sdk.XunitException("the game never reached its results");
            }

            for (int i = 0; i < 5; i++) Frame();
            if (w.Higher)
            {
                for (int i = 0; i < 120; i++) Frame();
                Press("menu.RewardStart");
                var video = (LocalVideoService)Services.AdsVideoController.Instance.service;
                // Frames go by until the video says it has finished, at most 3000 of them, which
                // is 50 seconds at 60 a second. Only then is its close control pressed.
                for (int i = 0; i < 3000 && !video.Finished; i++) Frame();
                Press("video.Close");
            }
            playing = true;
            if (w.SecondGame)
            {
                // The first game's results are still up when this returns. The player now acts by
                // itself, and the loop below runs until it has left them; without that wait the
                // next ToResults would return on the old results and the second game would never
                // be played.
                ToResults();
                for (int i = 0; i < 5; i++) Frame();
                while (g.GC.GameStatus == GameStatusCode.Stats) Frame();
            }
            ToResults();
            // and a few frames of the results, which the replay does not have
            playing = false;
            // The number of frames here must stay equal to the 3 taken off when the trace is cut
            // below, or the live lines would be shifted against the replay's.
            for (int i = 0; i < 3; i++) Frame();
        }
        var lines = File.ReadAllLines(tracePath).ToList();
        var file = g.Scene.Replays.LastBytes.ToArray();
        int frames = Replay.Decode(file).FrameCount;
        // Takes the replay's frames from the end of the trace, leaving out the last three. With
        // 1000 lines and a replay of 600 frames it takes 600 lines from index 397, so 397 to 996,
        // and drops 997 to 999. After a second game only that game's lines are left.
        return new Played { Trace = lines.GetRange(lines.Count - 3 - frames, frames), File = file, Score = g.GC.Score, Continues = player.Continues, Game = g };
    }

    // the frame number and the clock count from the start of the run; the rest of a line is the game
    [GeneratedRegex("^\\{\"frame\":\\d+,\"t\":[^,]+,")]
    private static partial Regex FrameAndTime();

    /// <summary>
    /// Makes a live line and a replayed one comparable, since their frame numbers and clocks start
    /// from different points. A line beginning {"frame":12,"t":0.2,"x":1 becomes {"x":1, and a line
    /// without that beginning is returned as it is.
    /// </summary>
    internal static string Game(string line) => FrameAndTime().Replace(line, "{");

    /// <summary>
    /// Each row must climb to at least 5, which the test asserts. A row with a pause needs a score
    /// of 6 before the pause takes place, so a changed seed there should be checked for it.
    /// </summary>
    public static TheoryData<Way> Ways => new()
    {
        new Way(1),
        new Way(7, Character: 2, Video: false),
        new Way(42, Input: "keys", Character: 3),
        new Way(5, Input: "pad", Times: "window"),
        new Way(11, Higher: true, Input: "mixed"),
        new Way(12, Character: 1, SecondGame: true, Pause: true),
        new Way(14, Times: "uneven"),
        new Way(15, Times: "slow", Input: "keys", Pause: true),
        new Way(16, Times: "fast", Input: "mixed"),
        new Way(17, Input: "swat", Times: "window"),
        new Way(18, Input: "padswat"),
    };

    /// <summary>
    /// The continues expected are one for each game played with a video at hand: 2 for the row with
    /// a second game, 0 for the one without video, 1 for the others. The sound pattern takes 8 only
    /// as a whole item of the list, so [3,8,1] matches and [18] or [83] does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ways))]
    public void A_recorded_game_replays_to_its_score_and_its_trace_frame_for_frame(Way way)
    {
        using var dir = new TempDir();
        var played = Play(way, dir.File("live.jsonl"));
        var replay = Replay.Decode(played.File);
        Assert.True(played.Score >= 5, $"the game climbed only to {played.Score}");
        // a swat that killed a rat is in the game (a rat's death sounds 8): nothing else kills one when the taps are keys
        if (way.Input.Contains("swat", StringComparison.Ordinal))
            Assert.Contains(played.Trace, l => System.Text.RegularExpressions.Regex.IsMatch(l, "\"sounds\":\\[([0-9,]*,)?8[],]"));
        // with a sponsor card ready the player takes the continue: the replay holds both parts of the game
        Assert.Equal(way.Video ? way.SecondGame ? 2 : 1 : 0, played.Continues);
        Assert.Equal(played.Score, replay.Score);
        Assert.Equal(Program.Version, replay.GameVersion);

        var run = Build(replay);
        var replayTrace = dir.File("replay.jsonl");
        int? reached;
        using (var trace = new Trace(run.World, replayTrace, run.Scene.Overlays.ScreenNames)) reached = run.PlayToEnd(trace.WriteSafely);
        Assert.Equal(played.Score, reached);

        var again = File.ReadAllLines(replayTrace);
        // The counts are compared first, so the loop below can index both lists, and it stops at
        // the earliest frame that differs, which is the one to look into.
        Assert.Equal(played.Trace.Count, again.Length);
        for (int i = 0; i < again.Length; i++)
            if (Game(played.Trace[i]) != Game(again[i]))
                Assert.Fail($"frame {i} of {again.Length} differs:\n live   {Game(played.Trace[i])}\n replay {Game(again[i])}");
        // and playing it records the very same file again
        Assert.Equal(played.File, run.Scene.Replays.LastBytes.ToArray());
    }
}

public class ReplayVerifyTests
{
    /// <summary>
    /// One game is played for all the rows and its bytes are shared between them. Spoil returns
    /// this very array for the honest row, so nobody may write into it.
    /// </summary>
    private static readonly Lazy<byte[]> honest = new(() =>
    {
        using var dir = new TempDir();
        return ReplayTests.Play(new ReplayTests.Way(1), dir.File("live.jsonl")).File;
    });

    /// <summary>The honest file, and ways to spoil it: each gives the verdict's exit code and a word its line holds.</summary>
    public static TheoryData<string, int, string> Files => new()
    {
        { "honest", 0, "matches" },
        { "score raised, check sum made again", 1, "does not match" },
        { "score raised", 2, "damaged" },
        { "input dropped from the middle on, check sum made again", 1, "does not match" },
        { "frame times changed, check sum made again", 1, "does not match" },
        { "end cut off", 2, "not a whole replay" },
        { "another version", 2, "version 0.9.0" },
        { "random bytes", 2, "not a whole replay" },
        { "the mark, then random bytes", 2, "not a whole replay" },
        { "empty", 2, "not a whole replay" },
    };

    /// <summary>
    /// Makes the file for a row by the row's own words, which must match those in Files letter for
    /// letter. The default branch serves the empty row and would also give an empty file for a
    /// misspelt name.
    /// </summary>
    private static byte[] Spoil(string how)
    {
        var file = honest.Value;
        var rng = new Random(3);
        // Decodes the honest bytes anew for each change, so one row's change is not carried into
        // another. Encoding the result makes a check sum that fits the changed content: such a
        // file is whole, and only playing it shows that the claim is untrue.
        Replay Changed(Action<Replay> change)
        {
            var r = Replay.Decode(file);
            change(r);
            return r;
        }
        switch (how)
        {
            case "honest": return file;
            case "score raised, check sum made again": return Changed(r => r.Score += 5).Encode();
            case "score raised":
                {
                    // The four bytes of the check sum are found from the end of each array,
                    // because the two files need not be equally long.
                    var raised = Changed(x => x.Score += 1).Encode();
                    // the claim alone changed: the check sum is still the honest file's
                    file.AsSpan(file.Length - 4).CopyTo(raised.AsSpan(raised.Length - 4));
                    return raised;
                }
            case "input dropped from the middle on, check sum made again":
                return Changed(r =>
                {
                    // Gives every entry from the middle on the same start, so the ranges between
                    // neighbours hold no events. With 10 frames, entries 5 to 10 all get the value
                    // of entry 5. The bound includes FrameCount because the list has one entry
                    // more than there are frames.
                    for (int f = r.FrameCount / 2; f <= r.FrameCount; f++) r.FirstEvent[f] = r.FirstEvent[r.FrameCount / 2];
                }).Encode();
            case "frame times changed, check sum made again": return Changed(r => Array.Fill(r.Dt, 1f / 20f)).Encode();
            // Nine bytes are more than the four of the check sum, so part of the content before it
            // goes as well.
            case "end cut off": return file[..^9];
            case "another version": return Changed(r => r.GameVersion = "0.9.0").Encode();
            case "random bytes":
                {
                    var b = new byte[3000];
                    rng.NextBytes(b);
                    return b;
                }
            case "the mark, then random bytes":
                {
                    var b = new byte[3000];
                    rng.NextBytes(b);
                    Replay.Magic.CopyTo(b);
                    // With the format byte in its place after the mark, the file passes for a
                    // replay at its head and the reader has to reject the random body.
                    b[Replay.Magic.Length] = Replay.Format;
                    return b;
                }
            default: return [];
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Verify_says_in_one_line_whether_a_file_reaches_the_score_it_claims(string how, int code, string word)
    {
        using var dir = new TempDir();
        var path = dir.File("game.replay");
        File.WriteAllBytes(path, Spoil(how));
        var result = GameProcess.Run(["--verify", path]);
        // Both streams are joined before the trailing newline is trimmed. A line on each of them
        // would leave a newline in the middle and fail the check for a single line.
        var said = (result.Stdout + result.Stderr).TrimEnd('\n');
        Assert.Equal(code, result.ExitCode);
        Assert.DoesNotContain('\n', said);
        Assert.Contains(word, said);
        // a verdict on the output meant for it: 0 and 1 on standard output, 2 on standard error
        Assert.Equal(code == 2, result.Stdout.Length == 0);
    }
}

public class ReplayFileTests
{
    /// <summary>The built-in player's games, one after another, each to its results; the score of each.</summary>
    private static IEnumerable<int> Games(TestGame g)
    {
        // The game moves on only while the caller asks for the next score, and stands still at the
        // results in between, so files and screen can be examined there. The writer is idle before
        // a score is handed over. After 400,000 frames the sequence simply ends, with however many
        // games there were.
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p));
        int seen = 0;
        for (int i = 0; i < 400_000; i++)
        {
            player.Act(g.World.Frame);
            g.Frame();
            if (player.Scores.Count > seen)
            {
                seen++;
                FileWriter.WaitIdle();
                yield return player.Scores[^1];
            }
        }
    }

    [Fact]
    public void Each_game_is_kept_as_the_last_replay_and_a_new_best_as_the_best_with_the_one_before_as_its_backup()
    {
        using var dir = new TempDir();
        var g = new TestGame(3, replayFolder: dir.Path);
        string best = dir.File("best.replay"), last = dir.File("last.replay");
        int top = 0;
        byte[]? bestBefore = null;
        foreach (var score in Games(g).Take(5))
        {
            var lastFile = Replay.Decode(File.ReadAllBytes(last));
            Assert.Equal(score, lastFile.Score);
            // A score equal to the best counts as a new best, and zero never does. With scores 7,
            // 4, 7 the third game replaces the first one's file, which then must be found in the
            // backup. The very first best has nothing before it, so no backup is looked for.
            bool record = score >= top && score > 0;
            var bestFile = File.ReadAllBytes(best);
            Assert.Equal(Math.Max(top, score), Replay.Decode(bestFile).Score);
            if (record)
            {
                Assert.Equal(File.ReadAllBytes(last), bestFile);
                if (bestBefore != null) Assert.Equal(bestBefore, File.ReadAllBytes(best + ".bak"));
                bestBefore = bestFile;
                top = score;
            }
            else Assert.Equal(bestBefore, bestFile);
            // what is kept plays again to its score
            Assert.Equal(Replay.Decode(bestFile).Score, ReplayTests.Build(Replay.Decode(bestFile)).PlayToEnd());
        }
        Assert.True(top > 0);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void Sharing_a_score_writes_its_card_and_beside_it_a_copy_of_the_best_replay_that_verifies()
    {
        using var dir = new TempDir();
        var g = new TestGame(6, replayFolder: dir.Path, video: new LocalVideoService(false));
        int score = Games(g).First();
        // Taking only the first score also stops the player, so these frames pass on the results
        // without a tap, and the share control is then pressed on that screen.
        g.Frame(30);
        g.Press("stats.ShareScore");
        var (card, replay) = g.Scene.Replays.LastShare!.Value;
        Assert.Equal(Path.Combine(dir.Path, "shared", $"score-{score}.png"), card);
        var png = File.ReadAllBytes(card);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR: the card's width and height, big-endian
        Assert.Equal((ScoreCard.Width, ScoreCard.Height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir.Path, "best.replay")), File.ReadAllBytes(replay!));
        var copy = Replay.Decode(File.ReadAllBytes(replay!));
        Assert.Equal(score, ReplayTests.Build(copy).PlayToEnd());
        // the share itself went on: its address was opened
        Assert.Contains(g.Links.Opened, a => a.Contains(score.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void The_score_card_shows_the_score_in_bright_words_over_the_soot()
    {
        // Counts pixels in two bands of the card. Too few bright ones in rows 150 to 229 mean that
        // the words are missing, too many that the band is lit up; the top 30 rows may have none
        // with strong red. The last check paints 42 and 43 and wants different pictures, so the
        // number itself must be drawn.
        var card = ScoreCard.Paint(42, "SCORE: ");
        int bright = 0, top = 0;
        for (int y = 150; y < 230; y++)
            for (int x = 0; x < ScoreCard.Width; x++)
                if (card.GetPixel(x, y) is { R: > 200, G: > 150 }) bright++;
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < ScoreCard.Width; x++)
                if (card.GetPixel(x, y) is { R: > 200 }) top++;
        // the words' strokes are there, and the sky above the title is plain soot
        Assert.InRange(bright, 2000, 40000);
        Assert.Equal(0, top);
        Assert.False(ScoreCard.Paint(42, "SCORE: ").Rgba.AsSpan().SequenceEqual(ScoreCard.Paint(43, "SCORE: ").Rgba));
    }

    [Fact]
    public void A_damaged_best_replay_is_set_aside_and_the_game_goes_on_to_keep_a_new_one()
    {
        using var dir = new TempDir();
        var best = dir.File("best.replay");
        // The file has the right mark but no valid content after it, and it is in place before the
        // game is built. The checks that follow run before any frame, so the damage must have been
        // dealt with by then and the old bytes kept under the new name.
        File.WriteAllBytes(best, [.. Replay.Magic, 1, 2, 3, 4, 5, 6, 7, 8]);
        var g = new TestGame(4, replayFolder: dir.Path);
        Assert.False(g.Scene.Replays.HasBest);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "best.replay.damaged-*"));
        Assert.Equal([.. Replay.Magic, 1, 2, 3, 4, 5, 6, 7, 8], File.ReadAllBytes(aside));
        int score = Games(g).First();
        Assert.Equal(score, Replay.Decode(File.ReadAllBytes(best)).Score);
        Assert.True(g.Scene.Replays.HasBest);
    }

    [Fact]
    public void A_best_replay_of_another_version_is_left_alone_and_not_watched()
    {
        using var dir = new TempDir();
        var played = ReplayTests.Play(new ReplayTests.Way(1), dir.File("live.jsonl"));
        var old = Replay.Decode(played.File);
        old.GameVersion = "0.9.0";
        // Encoding again gives the old version a fitting check sum, so the file is whole and
        // differs only by its version. That is why it must stay under its name instead of being
        // set aside as damaged.
        var bytes = old.Encode();
        File.WriteAllBytes(dir.File("best.replay"), bytes);
        var g = new TestGame(4, replayFolder: dir.Path);
        Assert.False(g.Scene.Replays.HasBest);
        Assert.Equal(0, g.Scene.Replays.GhostPoints);
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("best.replay")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }
}

public class ReplayKillTests
{
    [Fact]
    public void Killing_the_game_while_it_keeps_its_replays_leaves_whole_ones()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var rng = new Random(11);
        // The data folder is kept through all the rounds, so the best score may stay or rise from
        // one to the next but not fall, whatever moment the program was killed at.
        int bestSeen = 0;
        for (int round = 0; round < 8; round++)
        {
            // killed at some moment after its first results, while the built-in player keeps setting new bests
            KillTests.RunAndKillAfter(dir.File($"trace{round}.jsonl"), t => t.Contains("\"status\":4", StringComparison.Ordinal), rng.Next(0, 4000),
                "--headless", "--autoplay", "--data-dir", data, "--seed", round.ToString(), "--video", "never");
            var best = Replay.Decode(File.ReadAllBytes(Path.Combine(data, "best.replay")));
            // The result is not needed: decoding is itself the check that the last file is whole.
            Replay.Decode(File.ReadAllBytes(Path.Combine(data, "last.replay")));
            Assert.True(best.Score >= bestSeen, $"round {round}: the best replay went back from {bestSeen} to {best.Score}");
            bestSeen = best.Score;
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
        }
    }
}

public class ReplayWatchTests
{
    /// <summary>
    /// A snapshot of the folder's files by name, taken once pending writes are done. Subfolders are
    /// not looked into.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir)
    {
        FileWriter.WaitIdle();
        return Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
    }

    [Fact]
    public void Watching_the_best_from_the_results_twice_leaves_every_file_byte_for_byte_the_same()
    {
        using var dir = new TempDir();
        var config = GameConfig.Load();
        // Preferences, options, the game service and the replays all write to the one folder, so
        // anything that watching changed in them would show when the snapshots are compared.
        var store = new KeyValueStore(dir.File("preferences.json"), TextWriter.Null);
        var service = new LocalGameService(config.Achievements, config.Leaderboard, dir.Path, TextWriter.Null, autoAnswer: false);
        var g = new TestGame(9, store, gameService: service, options: new KeyValueStore(dir.File("options.json"), TextWriter.Null),
            video: new LocalVideoService(true), replayFolder: dir.Path);
        var watch = g.Watch;

        // a first game, a new best, to its results
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p));
        // The condition is also the player's turn: it is asked again as the frames go by, so the
        // tap is made inside it.
        g.FrameUntil(() =>
        {
            player.Act(g.World.Frame);
            return g.GC.GameStatus == GameStatusCode.Stats;
        }, 100_000);
        g.Frame(30);
        // Saved before the snapshot is taken, so that the save after watching has no changes of
        // the first game left to write.
        g.World.Store.Save();
        int score = g.GC.Score;
        Assert.True(score > 0);
        var before = Files(dir.Path);
        Assert.Contains("best.replay", before.Keys);

        // watched, sped up, paused, gone on, left midway by the back key
        g.Press("stats.WatchBest");
        // From here g.Frame drives the watched run and the game's own frame number must stand
        // still, which is compared after leaving. The run itself is made only in the next frame,
        // hence the null just below.
        long frames = g.World.Frame;
        Assert.Null(watch.Run);
        g.Frame(120);
        Assert.NotNull(watch.Run);
        Assert.Equal(1, watch.Watched);
        var marks = watch.Run!.Marks!;
        Assert.StartsWith("REPLAY 1x", marks.Badge.Text);
        Assert.Equal("PAUSE", marks.PauseWords.Text);
        int at = watch.Run.Frame;
        // At single speed 120 frames play about 120 frames of the replay, with some room for the
        // start. At double speed the 60 frames further down must again move it by about 120.
        Assert.InRange(at, 110, 125);
        g.Key(Key.Right);
        g.Frame(60);
        Assert.Equal(2, watch.Speed);
        Assert.InRange(watch.Run.Frame - at, 115, 125);
        g.Key(Key.Space);
        g.Frame();
        int paused = watch.Run.Frame;
        g.Frame(30);
        Assert.Equal(paused, watch.Run.Frame);
        Assert.Equal("PLAY", marks.PauseWords.Text);
        g.Pad(PadButton.A);
        g.Frame(10);
        Assert.True(watch.Run.Frame > paused);
        Assert.False(watch.Run.Done);
        g.Key(Key.Escape);
        g.Frame();
        Assert.Null(watch.Run);
        // the game waited where it was: the results, the same score
        Assert.Equal(frames, g.World.Frame);
        Assert.Equal(GameStatusCode.Stats, g.GC.GameStatus);
        Assert.Equal(score, g.GC.Score);

        // and again at 4x, to its end, where it leaves by itself
        g.Press("stats.WatchBest");
        g.Key(Key.Right);
        g.Frame();
        g.Key(Key.Right);
        g.Frame();
        Assert.Equal(4, watch.Speed);
        // Kept in a local because watch.Run turns null when the replay leaves by itself, and the
        // end and the score are checked after that.
        var run = watch.Run!;
        g.FrameUntil(() => watch.Run == null, 100_000);
        Assert.True(run.Ended);
        Assert.Equal(score, run.Score);
        Assert.Equal(2, watch.Watched);

        g.World.Store.Save();
        var after = Files(dir.Path);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
    }

    [Fact]
    public void The_watch_control_shows_on_the_menu_and_the_results_only_once_there_is_a_best()
    {
        var g = new TestGame(2, video: new LocalVideoService(false));
        g.Frame(3);
        Assert.False(g.World.Canvas!.FindControl("menu.WatchBest")!.Available);
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p));
        g.FrameUntil(() =>
        {
            player.Act(g.World.Frame);
            return g.GC.GameStatus == GameStatusCode.Stats;
        }, 100_000);
        g.Frame(2);
        Assert.True(g.World.Canvas.FindControl("stats.WatchBest")!.Available);
        Assert.Equal("WATCH YOUR BEST", g.Scene.Replays.watchCaptions[1].Text);
        g.Press("stats.Menu");
        g.Frame(2);
        Assert.True(g.World.Canvas.FindControl("menu.WatchBest")!.Available);
        // reached by the keys alone: the arrows go round the menu's controls to it
        var seen = new HashSet<string?>();
        // Tab is pressed once a frame, 12 times at most, until the focus is on the watch control.
        for (int i = 0; i < 12 && g.World.Canvas.FocusName != "menu.WatchBest"; i++)
        {
            g.Key(Key.Tab);
            g.Frame();
            seen.Add(g.World.Canvas.FocusName);
        }
        Assert.Equal("menu.WatchBest", g.World.Canvas.FocusName);
        g.Key(Key.Enter);
        g.Frame();
        Assert.True(g.Scene.Replays.WatchAsked);
    }
}

public class GhostTests
{
    /// <summary>Games of the built-in player, each frame handed to <paramref name="each"/> with the game's number (from 1).</summary>
    private static void Games(TestGame g, int count, Action<int> each)
    {
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p));
        int game = 0;
        // The number handed over is the count of finished games plus one, so it moves on as soon
        // as a score is in: with two scores in, the results of game 2 already come as 3. Callers
        // who want the climb alone must look at the game's status.
        for (int i = 0; i < 400_000 && player.Scores.Count < count; i++)
        {
            player.Act(g.World.Frame);
            g.Frame();
            if (g.GC.GameStatus == GameStatusCode.Game && player.Scores.Count == game) game = player.Scores.Count + 1;
            each(player.Scores.Count + 1);
        }
        Assert.Equal(count, player.Scores.Count);
    }

    private static Ghost GhostOf(TestGame g) => g.World.AllComponents.OfType<Ghost>().Single();

    [Fact]
    public void The_ghost_climbs_where_the_best_run_was_at_the_same_play_time_and_the_marker_says_when_it_is_passed()
    {
        var g = new TestGame(21, video: new LocalVideoService(false));
        var ghost = GhostOf(g);
        var replays = g.Scene.Replays;
        // each game's climb by play time, as the test sees it
        var climbs = new Dictionary<int, List<(double T, float Y)>>();
        var checkedAt = 0;
        int passes = 0;
        Games(g, 5, n =>
        {
            if (g.GC.GameStatus != GameStatusCode.Game) return;
            if (!climbs.TryGetValue(n, out var climb)) climbs[n] = climb = new();
            climb.Add((replays.PlayTime, g.Santa.Owner.Position.Y));
            if (n == 1) Assert.False(ghost.Visible);
            // From here on an earlier climb exists. The test does not keep track of the best
            // itself: it takes the earlier climb whose height at this play time is nearest to the
            // ghost, and then demands that the two agree within 0.02.
            if (!ghost.Visible) return;
            // the best so far is one of the games before: the ghost stands where it stood then
            var best = Enumerable.Range(1, n - 1).Select(k => climbs[k]).Where(c => c.Count > 0)
                .MinBy(c => Math.Abs(Path(c, replays.PlayTime) - ghost.Position.Y));
            Assert.NotNull(best);
            float want = Path(best!, replays.PlayTime);
            Assert.True(Math.Abs(ghost.Position.Y - want) < 0.02f, $"game {n} at {replays.PlayTime}: ghost {ghost.Position.Y}, the best run {want}; "
                + string.Join(" ", best!.Where(c => Math.Abs(c.T - replays.PlayTime) < 0.1).Select(c => $"{c.T:0.0000}:{c.Y:0.000}"))
                + " path " + string.Join(" ", Enumerable.Range((int)(replays.PlayTime / Replay.PathStep) - 1, 4).Where(k => k >= 0 && k < replays.GhostPoints).Select(k => $"{k}:{replays.GhostY[k]:0.000}")));
            checkedAt++;
            if (ghost.Passed && ghost.marker.Text.Length > 0) passes++;
        });
        // Without these two counts the test would also pass if the ghost never appeared or was
        // never overtaken, since the checks above run only while it is visible.
        Assert.True(checkedAt > 600, $"the ghost was seen in only {checkedAt} frames");
        Assert.True(passes > 0, "no game passed the ghost");
        Assert.Equal("PAST YOUR BEST RUN!", ReplayTexts.Get("replay_ghost_passed"));
    }

    // the climber's height at a play time of a climb, as a path of points every step of play time gives it:
    // a point is where he was at the first frame that reached its time, and between two the way is straight
    private static float Path(List<(double T, float Y)> climb, double t)
    {
        // The height at point k is that of the first frame at or after the point's time; beyond
        // the end of the climb it stays at the last height. The climb must have at least one
        // entry.
        float At(int k)
        {
            // the points' times as the game counts them, a step added at a time
            double due = 0;
            // Adding the step k times can differ from k times the step by a rounding error, and on
            // a frame that falls right on a point's time this would pick the neighbouring frame.
            for (int j = 0; j < k; j++) due += Replay.PathStep;
            foreach (var (when, y) in climb)
                if (when >= due) return y;
            return climb[^1].Y;
        }
        // The whole part picks the point and the fraction the way to the next one. At 2.25 steps,
        // with heights 10 and 12 at points 2 and 3, the result is 10.5.
        double step = t / Replay.PathStep;
        int i = (int)step;
        float a = At(i), b = At(i + 1);
        return a + (b - a) * (float)(step - i);
    }

    [Fact]
    public void The_ghost_changes_nothing_of_the_game_and_its_option_switches_it_off()
    {
        // Plays the same three games of one seed with the option as given and returns the whole
        // trace as one text. The temporary folder goes when this returns, so the text is read
        // before that. Frames are counted in a local because a lambda cannot use an out parameter.
        string Run(int ghostOption, out int seen)
        {
            var options = new KeyValueStore();
            options.SetInt(Ghost.OptionKey, ghostOption);
            var g = new TestGame(22, video: new LocalVideoService(true), options: options);
            var ghost = GhostOf(g);
            using var dir = new TempDir();
            int visible = 0;
            using (var trace = new Trace(g.World, dir.File("t.jsonl"), g.Scene.Overlays.ScreenNames))
                Games(g, 3, _ =>
                {
                    trace.WriteSafely(g.World.Frame - 1);
                    if (ghost.Visible) visible++;
                });
            seen = visible;
            // the options differ by the one switch; the rest of every frame must be the same
            return string.Join("\n", File.ReadAllLines(dir.File("t.jsonl")).Select(l => l.Replace("\"ghost\":0", "\"ghost\":1")));
        }
        var on = Run(1, out int shownOn);
        var off = Run(0, out int shownOff);
        // Shows that the ghost really was there in one run and absent in the other; only then does
        // the equality of the two traces say that it leaves the game alone.
        Assert.True(shownOn > 300, $"the ghost showed in {shownOn} frames");
        Assert.Equal(0, shownOff);
        Assert.Equal(on, off);
    }
}
