using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Platform.Headless;
using UpTheFlue.Platform.Raylib;
using UpTheFlue.Scene.Art;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>From the command line to a running game: configuration, store, world, scene, backend and the frame loop.</summary>
public static class GameHost
{
    /// <summary>The exit code of a run in which a save failed (the game played on; what failed was said).</summary>
    public const int SaveFailedExit = 3;

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        // taken before anything else: a signal while the game starts waits for the store, then quits as usual
        using var signals = new StopSignals();
        // a window that cannot be had is said before anything starts: no painting, no reading of the data folder
        // a replay from the command line is read before anything starts: a file that is not one is one line
        var replay = o.VerifyPath != null ? ReplayCommand.Load("--verify", o.VerifyPath)
            : o.ReplayPath != null ? ReplayCommand.Load("--replay", o.ReplayPath) : null;
        bool headlessReplay = o.VerifyPath != null || (o.ReplayPath != null && o.Headless);
        if (!o.Headless && !o.ListControls && !headlessReplay && RaylibBackend.CannotStart() is { } why) throw new UsageException(why);
        // a headless replay paints nothing, so nothing is painted ahead for it
        if (!headlessReplay) Warmup.Begin();
        // the configuration and the text tables are read while the window opens, on a thread of its own
        // rather than the pool's, which the painting can keep busy
        var reading = Task.Factory.StartNew(() =>
            {
                ReplayTexts.Load();
                return (GameConfig.Load(), GameConfig.LoadStringTables(), GameConfig.LoadOverlayTables(), GameConfig.LoadOptionTables(), GameConfig.LoadCreditTables());
            },
            TaskCreationOptions.LongRunning);
        Script? script = o.ScriptPath != null ? Script.Load(o.ScriptPath) : null;

        if (o.ListControls)
        {
            var (probeConfig, probeTables, probeOverlayTables, probeOptionTables, probeCreditTables) = reading.GetAwaiter().GetResult();
            var probe = new GameWorld(1, new KeyValueStore());
            var names = GameScene.Build(probe, new AudioMixer(), new GameScene.Setup
            {
                Config = probeConfig, StringTables = probeTables, OverlayTables = probeOverlayTables, OptionTables = probeOptionTables, CreditTables = probeCreditTables,
            }).ControlNames;
            foreach (var n in names) stdout.WriteLine(n);
            return 0;
        }

        if (headlessReplay) return PlayHeadless(o, replay!, reading, stdout, stderr);

        // the scene is built while the window opens: neither needs the other, and opening the window is
        // the longest single step of the start; a replay watched from the command line keeps nothing and
        // reads no data folder
        var building = Task.Factory.StartNew(() => Build(o, stderr, reading, keepsNothing: replay != null), TaskCreationOptions.LongRunning);
        IBackend opened;
        try
        {
            opened = o.Headless
                ? new HeadlessBackend(o.WindowWidth, o.WindowHeight, o.AudioOut, stderr)
                : new RaylibBackend(o.WindowWidth, o.WindowHeight, "Up the Flue", stderr, () => GameIcon.Paint(64), stop: signals.Token);
        }
        catch (OperationCanceledException)
        {
            // stopped while the display kept the window waiting: the game quits as from its frames, its files saved
            var (stoppedWorld, _, _, stoppedFolder) = building.GetAwaiter().GetResult();
            using (stoppedFolder)
            {
                stoppedWorld.SetView(new System.Numerics.Vector2(o.WindowWidth, o.WindowHeight));
                stoppedWorld.Begin();
                stoppedWorld.NotifyQuit();
                stoppedWorld.Store.Save();
            }
            return 0;
        }
        using IBackend backend = opened;
        // a broken configuration or string table stops the game here, before anything touches the data folder;
        // so does a data folder another game holds, and a window tells its player before it goes
        (GameWorld, AudioMixer, GameScene, DataFolderLock?) built;
        try { built = building.GetAwaiter().GetResult(); }
        catch (DataFolderLock.InUseException) when (backend is RaylibBackend window)
        {
            window.Notice("Up the Flue is already running on this data folder.\n\nClose the other game first.");
            throw;
        }
        var (world, mixer, scene, _) = built;
        using var folder = built.Item4;
        if (o.Headless)
        {
            // without a window there is no first frame to hurry: the game starts with everything made, as
            // quiet a heap as a window's game has by the time its play begins
            Warmup.FirstFrameShown();
            Warmup.WaitForAll();
        }
        world.SetView(backend.ViewPixels);
        world.Begin();

        using var trace = o.TracePath != null ? new Trace(world, o.TracePath, scene.Overlays.ScreenNames, stderr) : null;
        Autoplay? autoplay = null;
        var loop = new FrameLoop(world, backend, mixer, script)
        {
            BeforeFrame = o.Autoplay ? f => autoplay!.Act(f) : null,
            FixedDt = o.Dt ?? (o.Headless ? 1f / 60f : null),
            FrameLimit = o.Frames,
            Screenshots = o.Screenshots,
            EndOfFrame = trace == null ? null : trace.WriteSafely,
            FirstFramePresented = Warmup.FirstFrameShown,
            ViewChanged = scene.Interface.ScaleController.ViewChanged,
            Log = stderr,
        };
        loop.Stats.MeasureMemory = o.Stats;
        if (o.Autoplay) autoplay = new Autoplay(world, (f, p) => loop.Tap(f, world.Input, p), o.AutoplayBest);
        // the best replay is watched in the game's own view, in place of its frames
        var (config, tables, overlayTables, optionTables, creditTables) = reading.GetAwaiter().GetResult();
        using var watch = new ReplayWatch(scene.Replays,
            r => ReplayRun.Build(r, config, tables, overlayTables, optionTables, new AudioMixer { MakesAhead = !o.Headless }, marks: true, creditTables))
        {
            First = replay, QuitAfter = replay != null,
        };
        loop.Interlude = watch;
        signals.Then(loop.Signal);
        // a display that goes away ends the game from inside the X library: the quit's save comes first
        LostWindow.BeforeExit = loop.Finish;
        while (loop.Step()) { }
        LostWindow.BeforeExit = null;
        loop.Finish();
        if (o.Stats) loop.Stats.Print(stdout);
        // a save that failed during the run was told in the game once; the exit code says it too
        return scene.Overlays.SaveFailed ? SaveFailedExit : 0;
    }

    /// <summary><c>--verify</c>, or <c>--replay</c> with <c>--headless</c>: the replay's frames as fast as they run, with the trace when asked.</summary>
    private static int PlayHeadless(Options o, Replay replay, Task<(GameConfig, List<string>, List<string>, List<string>, List<string>)> reading,
        TextWriter stdout, TextWriter stderr)
    {
        var (config, tables, overlayTables, optionTables, creditTables) = reading.GetAwaiter().GetResult();
        ReplayRun Build(Replay r) => ReplayRun.Build(r, config, tables, overlayTables, optionTables, creditTables: creditTables);
        if (o.VerifyPath != null) return ReplayCommand.Verify(replay, o.VerifyPath, Build, stdout);
        var run = Build(replay);
        using var trace = o.TracePath != null ? new Trace(run.World, o.TracePath, run.Scene.Overlays.ScreenNames, stderr) : null;
        int? reached = run.PlayToEnd(trace == null ? null : trace.WriteSafely);
        stdout.WriteLine(ReplayCommand.Line(reached, replay.Score));
        return 0;
    }

    /// <summary>
    /// The local game service as the command line asks for it. A player at a desktop is signed in already,
    /// so no prompt comes before the first game; the prompt comes up only when asked for (<c>--sign-in ask</c>)
    /// or is answered for the player. A headless run or the built-in player has nobody to answer it and
    /// says no unless told otherwise.
    /// </summary>
    internal static LocalGameService GameService(Options o, GameConfig config, string? dataDir, TextWriter log) => o.SignIn switch
    {
        SignInAnswer.Ask => new LocalGameService(config.Achievements, config.Leaderboard, dataDir, log),
        SignInAnswer.Accept => new LocalGameService(config.Achievements, config.Leaderboard, dataDir, log, autoAnswer: true),
        SignInAnswer.Decline => new LocalGameService(config.Achievements, config.Leaderboard, dataDir, log, autoAnswer: false),
        _ when o.Headless || o.Autoplay => new LocalGameService(config.Achievements, config.Leaderboard, dataDir, log, autoAnswer: false),
        _ => new LocalGameService(config.Achievements, config.Leaderboard, dataDir, log, alreadySignedIn: true),
    };

    /// <summary>Configuration, store, world and scene; nothing here needs the window.</summary>
    /// <param name="keepsNothing">no data folder: everything in memory (a replay watched from the command line)</param>
    private static (GameWorld World, AudioMixer Mixer, GameScene Scene, DataFolderLock? Lock) Build(Options o, TextWriter stderr,
        Task<(GameConfig, List<string>, List<string>, List<string>, List<string>)> reading, bool keepsNothing = false)
    {
        var (config, tables, overlayTables, optionTables, creditTables) = reading.GetAwaiter().GetResult();

        string? dataDir = null;
        DataFolderLock? folder = null;
        KeyValueStore store = new(), optionsStore = new();
        if (!keepsNothing)
        {
            // one game per data folder: taken before any of its files is read, held until the process ends
            dataDir = KeyValueStore.DataFolder(o.DataDir, stderr);
            folder = DataFolderLock.Take(dataDir) ?? throw new DataFolderLock.InUseException(dataDir);

            // a reset of the progress stopped in the middle is finished before any file is read
            ProgressReset.FinishPending(dataDir, stderr);
            store = new KeyValueStore(Path.Combine(dataDir, "preferences.json"), stderr);
            // the player's options keep a file of their own beside the preferences, kept the same safe way
            optionsStore = PlayerOptions.OpenFile(Path.Combine(dataDir, "options.json"), stderr);
        }
        ulong seed = o.Seed ?? (ulong)DateTime.UtcNow.Ticks;
        bool scripted = o.Headless || o.ScriptPath != null;
        ILinkOpener links = scripted ? new RecordingLinkOpener() : new SystemLinkOpener(stderr);
        var world = new GameWorld(seed, store, links) { DeviceLanguageName = o.Language ?? DeviceLanguage.Current() };
        // a sound device plays in real time: the tunes' blocks are made ahead of it, off the game's thread
        var mixer = new AudioMixer { MakesAhead = !o.Headless };

        var gameService = GameService(o, config, dataDir, stderr);
        var video = new LocalVideoService(o.VideoReady);
        var scene = GameScene.Build(world, mixer, new GameScene.Setup
        {
            Config = config, StringTables = tables, OverlayTables = overlayTables, OptionTables = optionTables, CreditTables = creditTables, OptionsStore = optionsStore,
            GameService = gameService, Video = video, ReplayFolder = dataDir, Log = stderr,
        });
        Warmup.SceneBuilt();
        return (world, mixer, scene, folder);
    }
}
