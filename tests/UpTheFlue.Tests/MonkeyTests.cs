using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Santa's flags and body read as one of the states of his life, or none when they do not fit any.</summary>
public enum SantaState
{
    /// <summary>After the scene start, before the first game of the run: nothing set yet.</summary>
    Untouched,
    Waiting,
    Hanging,
    InAir,
    Dying,
    Over,
}

/// <summary>
/// A player who does anything at all: seeded random clicks anywhere, presses of whatever control is on
/// screen, the back key, Space, going to the background and back, and quitting and starting again on the
/// same preferences. After every frame it checks what must always hold; a broken rule fails with the seed
/// and a script that replays the run with the game's own command line.
/// </summary>
public sealed partial class Monkey
{
    private static readonly Vector2 View = new(540, 960);
    private static HashSet<string>? tableKeys;

    private readonly int seed;
    private readonly Random rng;
    private readonly KeyValueStore store = new();
    private readonly StringBuilder script = new();
    private TestGame game = null!;
    private ulong lifeSeed;
    private Dictionary<string, int> lifeStartPrefs = new();
    private int gamesAtLifeStart;
    // a game was counted in this life (a progress reset takes the count back to 0, which begins nothing)
    private bool begunThisLife;
    private int gamesSeen;
    private bool inBackground;
    private Label[] labels = Array.Empty<Label>();
    private string[] lastTexts = Array.Empty<string>();

    public bool AllowRestarts { get; init; } = true;
    public HashSet<int> StatusesSeen { get; } = new();
    public HashSet<SantaState> StatesSeen { get; } = new();
    public bool VideoWasReady { get; private set; }
    public int Lives { get; private set; }
    public TestGame Game => game;

    /// <summary>Called after every frame (the replay test records what it saw).</summary>
    public Action<TestGame>? AfterFrame { get; init; }

    public Monkey(int seed)
    {
        this.seed = seed;
        rng = new Random(seed);
        NewLife();
    }

    /// <summary>Every name of every string table: a label showing one means a lookup found nothing.</summary>
    public static HashSet<string> TableKeys()
    {
        if (tableKeys != null) return tableKeys;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var xml in GameConfig.LoadStringTables())
        {
            var doc = new XmlDocument();
            doc.LoadXml(xml);
            foreach (XmlNode n in doc.DocumentElement!.ChildNodes)
                if (n is XmlElement e && e.Name == "string") keys.Add(e.GetAttribute("name"));
        }
        keys.UnionWith(UpTheFlue.Interface.CreditsScreen.TextKeys);
        return tableKeys = keys;
    }

    // a key looks like lower-case words joined by underscores; no text of the tables has one
    [GeneratedRegex("[a-z0-9]_[a-z0-9]")]
    private static partial Regex KeyLike();

    private void NewLife()
    {
        Lives++;
        lifeSeed = (ulong)rng.NextInt64(1, long.MaxValue);
        lifeStartPrefs = store.Values.ToDictionary(kv => kv.Key, kv => kv.Value);
        script.Clear();
        script.Append(CultureInfo.InvariantCulture, $"# monkey seed {seed}, life {Lives}\n");
        inBackground = false;
        // the same local services as the game's own scripted run (no video, the sign-in declined for the player)
        var config = UpTheFlue.Scene.GameConfig.Load();
        game = new TestGame(seed: lifeSeed, store: store,
            gameService: new UpTheFlue.Platform.LocalGameService(config.Achievements, config.Leaderboard, null, TextWriter.Null, autoAnswer: false),
            video: new UpTheFlue.Platform.LocalVideoService(false));
        gamesAtLifeStart = game.Pref("gamesplayed");
        gamesSeen = gamesAtLifeStart;
        begunThisLife = false;
        labels = game.World.AllComponents.OfType<Label>().ToArray();
        lastTexts = new string[labels.Length];
        Check(-1);
    }

    private bool pressed;

    private void Line(string command) =>
        script.Append(game.World.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(command).Append('\n');

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            try
            {
                if (Act()) continue;
                // a press is a click in a frame of its own
                if (!pressed) game.Frame();
                pressed = false;
            }
            catch (Exception e) when (e is not MonkeyFailedException)
            {
                throw Fail($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            Check(game.World.Frame - 1);
            AfterFrame?.Invoke(game);
            if (game.World.QuitRequested)
            {
                // a click on the quit prompt's quit: the game ends after this frame
                if (!AllowRestarts) return;
                game.World.NotifyQuit();
                NewLife();
            }
        }
    }

    /// <summary>Queues this frame's input, if any; true when the game quit instead (a new life begins).</summary>
    private bool Act()
    {
        bool inGame = game.GC.GameStatus == GameStatusCode.Game;
        // in a game the monkey mostly taps, so games run long enough to be lost
        if (rng.NextDouble() >= (inGame ? 0.08 : 0.2)) return false;
        int roll = rng.Next(100);
        if (inGame ? roll < 72 : roll < 35)
        {
            // a click anywhere; fractions of 1/1024 convert to the same pixel in the game's script reader
            float fx = rng.Next(1024) / 1024f, fy = rng.Next(1024) / 1024f;
            var at = new Vector2(fx * View.X, fy * View.Y);
            var canvas = game.World.Canvas!;
            if (!AllowRestarts && canvas.ButtonAt(canvas.ViewToCanvas(at, game.World.ViewPixels))?.ControlName == "quit.QuitGame") return false;
            game.TouchAt(at);
            Line(string.Create(CultureInfo.InvariantCulture, $"tap {fx:R} {fy:R}"));
        }
        else if (roll < 80)
        {
            // a screen that came up under the game's tap holds presses back for a moment: the monkey's press
            // waits for it (in the frames the monkey steps, so its script keeps the frame of each press)
            if (game.World.Canvas is { Guarded: true }) return false;
            var on = game.World.Canvas!.Buttons.Where(b => b.Available).ToList();
            if (on.Count == 0) return false;
            var b = on[rng.Next(on.Count)];
            if (b.ControlName == "quit.QuitGame" && !AllowRestarts) return false;
            Line("press " + b.ControlName);
            game.Press(b.ControlName);
            pressed = true;
            if (game.World.QuitRequested)
            {
                game.World.NotifyQuit();
                NewLife();
                return true;
            }
        }
        else if (roll < 88)
        {
            game.Key(Key.Escape);
            Line("key escape");
        }
        else if (roll < 97)
        {
            game.Key(Key.Space);
            Line("key space");
        }
        else if (AllowRestarts && roll == 99 && rng.Next(4) == 0)
        {
            // the player quits (the window's close or the quit key) and starts the game again
            Line("quit");
            game.World.NotifyQuit();
            NewLife();
            return true;
        }
        else
        {
            inBackground = !inBackground;
            game.World.NotifyBackground(inBackground);
            Line(inBackground ? "background" : "foreground");
        }
        return false;
    }

    private void Check(long frame)
    {
        var gc = game.GC;
        var ui = game.UI;
        int status = gc.GameStatus;
        StatusesSeen.Add(status);
        if (Services.AdsVideoController.Instance.IsRewardedVideoReady()) VideoWasReady = true;

        var screens = new[] { ui.menuUI, null, ui.gameUI, ui.continueUI, ui.statsUI, ui.pauseUI, ui.settingsUI, ui.quitUI, ui.customizeUI, ui.optionsUI, ui.creditsUI, ui.controlsUI };
        if (status is < 0 or 1 or > 11) throw Fail($"status {status} is not a status the game enters", frame);
        int active = 0;
        for (int s = 0; s < screens.Length; s++)
        {
            if (screens[s] is not { ActiveSelf: true }) continue;
            active++;
            if (s != status) throw Fail($"screen of status {s} is shown in status {status}", frame);
        }
        if (active != 1) throw Fail($"{active} screens are shown in status {status}", frame);

        if (gc.EmptyBackPops != 0) throw Fail($"Back was used with nothing on the back stack ({gc.EmptyBackPops} times)", frame);

        int played = game.Pref("gamesplayed");
        if (played > gamesSeen) begunThisLife = true;
        gamesSeen = played;
        bool begun = begunThisLife;
        var state = Classify(game, begun);
        if (state == null)
        {
            var s = game.Santa;
            throw Fail($"Santa is in no state of his life: grounded {s.IsGrounded}, end {s.IsEnd}, body {s.Body.BodyType}, " +
                $"startCanJump {s.StartCanJump}, timerEnd {s.TimerEnd}, gameOver {gc.GameOver}", frame);
        }
        StatesSeen.Add(state.Value);
        var p = game.Santa.Owner.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw Fail($"Santa is at {p}", frame);

        var keys = TableKeys();
        for (int i = 0; i < labels.Length; i++)
        {
            var text = labels[i].Text;
            if (ReferenceEquals(text, lastTexts[i])) continue;
            lastTexts[i] = text;
            // the credits name libraries whose own names have underscores (dr_wav); a key there would still be one of the table's
            bool namesLibraries = labels[i].Owner.Parent?.Name == "credits" && labels[i].Owner.Name.StartsWith("Part.", StringComparison.Ordinal);
            if (keys.Contains(text) || !namesLibraries && KeyLike().IsMatch(text))
                throw Fail($"label {labels[i].Owner.Parent?.Name}/{labels[i].Owner.Name} shows the key text \"{text}\"", frame);
        }
    }

    public static SantaState? Classify(TestGame g, bool gameBegun)
    {
        var s = g.Santa;
        bool stat = s.Body.BodyType == BodyType.Static;
        bool gr = s.IsGrounded, end = s.IsEnd, can = s.StartCanJump;
        if (!end && gr && stat && !can) return SantaState.Waiting;
        if (!end && gr && stat && can) return SantaState.Hanging;
        if (!end && !gr && !stat && can) return SantaState.InAir;
        // the countdown may have just run out: the next step of his makes the game over
        if (end && !stat && !g.GC.GameOver) return SantaState.Dying;
        if (end && stat && g.GC.GameOver) return SantaState.Over;
        if (!gameBegun && !end && !gr && stat && !can) return SantaState.Untouched;
        return null;
    }

    private MonkeyFailedException Fail(string what, long frame = -2)
    {
        if (frame == -2) frame = game.World.Frame;
        var dir = Path.Combine(AppContext.BaseDirectory, "monkey");
        Directory.CreateDirectory(dir);
        var name = $"monkey-seed{seed}-life{Lives}";
        var scriptFile = Path.Combine(dir, name + ".txt");
        File.WriteAllText(scriptFile, script.ToString());
        var prefsFile = Path.Combine(dir, name + "-preferences.json");
        File.WriteAllText(prefsFile, JsonSerializer.Serialize(lifeStartPrefs) + "\n");
        return new MonkeyFailedException(
            $"monkey seed {seed}, life {Lives}, {(frame < 0 ? "at the start" : $"frame {frame}")}: {what}\n" +
            $"replay script: {scriptFile}\n" +
            $"replay: mkdir -p /tmp/replay && cp '{prefsFile}' /tmp/replay/preferences.json && " +
            $"dotnet '{GameProcess.GameDll}' {string.Join(' ', ReplayArguments(lifeSeed, "/tmp/replay", scriptFile, frame + 1))} --trace -");
    }

    /// <summary>The command line that runs a life of the monkey as the game: same seed, language and services.</summary>
    public static string[] ReplayArguments(ulong gameSeed, string dataDir, string scriptFile, long frames) =>
        new[]
        {
            "--headless", "--seed", gameSeed.ToString(CultureInfo.InvariantCulture), "--language", "English", "--video", "never",
            "--sign-in", "decline", "--data-dir", dataDir, "--script", scriptFile, "--frames", Math.Max(1, frames).ToString(CultureInfo.InvariantCulture),
        };

    /// <summary>This life's script so far and the preferences it began with.</summary>
    public (string Script, Dictionary<string, int> Prefs, ulong GameSeed) Life => (script.ToString(), lifeStartPrefs, lifeSeed);
}

public sealed class MonkeyFailedException(string message) : Exception(message);

public class MonkeyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_input_on_every_screen_breaks_no_rule_of_the_game(int seed)
    {
        var m = new Monkey(seed);
        m.Run(25_000);

        // the run went everywhere: every screen (the continue offer when a video was ever ready),
        // every state of Santa's life, and at least one quit and new start
        var screens = new List<int> { 0, 2, 4, 5, 6, 7, 8, 9, 10, 11 };
        if (m.VideoWasReady) screens.Add(3);
        Assert.All(screens, s => Assert.Contains(s, m.StatusesSeen));
        Assert.All(new[] { SantaState.Waiting, SantaState.Hanging, SantaState.InAir, SantaState.Dying, SantaState.Over },
            s => Assert.Contains(s, m.StatesSeen));
        Assert.True(m.Lives >= 2, $"seed {seed} never quit and started again");
    }

    [Fact]
    public void A_monkey_run_replays_frame_by_frame_in_the_game_from_its_script()
    {
        var seen = new List<(int Status, double Y, int Played)>();
        var m = new Monkey(14) { AllowRestarts = false, AfterFrame = g => seen.Add((g.GC.GameStatus, Math.Round(g.Santa.Owner.Position.Y, 4), g.Pref("gamesplayed"))) };
        m.Run(4000);
        Assert.Equal(4000, seen.Count);
        Assert.True(seen.Select(s => s.Status).Distinct().Count() >= 4, "the run stayed on too few screens to say anything");

        using var dir = new TempDir();
        var (scriptText, prefs, gameSeed) = m.Life;
        var scriptFile = dir.File("replay.txt");
        File.WriteAllText(scriptFile, scriptText);
        var trace = dir.File("trace.jsonl");
        var r = GameProcess.Run(Monkey.ReplayArguments(gameSeed, dir.File("data"), scriptFile, seen.Count).Concat(new[] { "--trace", trace }));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(1, m.Lives);
        Assert.Empty(prefs); // the first life starts on an empty store, as the game does on an empty folder
        var lines = File.ReadAllLines(trace);
        Assert.Equal(seen.Count, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using var d = JsonDocument.Parse(lines[i]);
            var root = d.RootElement;
            var got = (root.GetProperty("status").GetInt32(), root.GetProperty("santa").GetProperty("y").GetDouble(),
                root.GetProperty("prefs").GetProperty("gamesplayed").GetInt32());
            Assert.True(got == seen[i], $"frame {i}: the game has {got}, the test game had {seen[i]}");
        }
    }
}
