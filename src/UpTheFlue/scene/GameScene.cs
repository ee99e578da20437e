using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// The scene description: the one place that creates the game's objects and fills the components' fields.
/// Creation order is scene order: the preferences first, then the language and the game service (their
/// creation steps read preferences), then the rest.
/// </summary>
public sealed class GameScene
{
    public required GameWorld World { get; init; }
    public required AudioMixer Mixer { get; init; }
    public required Camera Camera { get; init; }
    public required InterfaceScene.Refs Interface { get; init; }
    public required LevelScene.Refs Level { get; init; }
    public required Music Music { get; init; }
    public required ServiceOverlays Overlays { get; init; }
    public required ImpactEffects Impacts { get; init; }
    public required RewardEffects Rewards { get; init; }
    public required ReplayController Replays { get; init; }

    /// <summary>Every control of the canvas: the screens' and the overlays'.</summary>
    public required IReadOnlyList<string> ControlNames { get; init; }

    /// <summary>What the scene needs from outside: configuration, tables and the platform's services.</summary>
    public sealed class Setup
    {
        public required GameConfig Config { get; init; }
        public required List<string> StringTables { get; init; }
        public required List<string> OverlayTables { get; init; }
        /// <summary>The options screen's nine tables (read from content/options when not given).</summary>
        public List<string>? OptionTables { get; init; }
        /// <summary>The credits screen's nine tables (read from content/credits when not given).</summary>
        public List<string>? CreditTables { get; init; }

        /// <summary>The player options' own store, with its file (in memory when not given).</summary>
        public KeyValueStore? OptionsStore { get; init; }

        /// <summary>The scene plays a replay: no ghost of the best run is drawn in it.</summary>
        public bool Replay { get; init; }

        /// <summary>The folder the best and the last game's replays are kept in; null keeps none.</summary>
        public string? ReplayFolder { get; init; }

        /// <summary>Where a file that could not be read or written is said.</summary>
        public TextWriter? Log { get; init; }

        /// <summary>The player options the game has (the game's own table when not given).</summary>
        public IReadOnlyList<PlayerOption>? OptionTable { get; init; }

        public IGameServiceClient? GameService { get; init; }
        public IRewardedVideoClient? Video { get; init; }
    }

    /// <summary>The control each screen's focus starts on: Play, Resume, Play again, Watch, and the boxes' answers.</summary>
    public static readonly string[] MainControls =
    {
        "menu.Play", "pause.Back", "stats.Restart", "game.SkipIntro", "continue.RewardContinue", "quit.Back",
        "signin.Accept", "achievements.Close", "leaderboard.Close", "video.Close",
    };

    /// <summary>The best run's faint figure: a copy of the climber's six parts, drawn just behind him.</summary>
    private static Ghost BuildGhost(GameWorld world, LevelScene.Refs level)
    {
        var f = level.Figure;
        SceneObject[] santaParts = [f.LeftLeg, f.RightLeg, f.LeftArm, f.RightArm, f.Body, f.Head];
        var root = world.CreateObject("Ghost");
        var figure = world.CreateObject("Figure", root);
        var parts = new SceneObject[santaParts.Length];
        var looks = new SpriteRenderer[santaParts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = world.CreateObject(santaParts[i].Name, figure);
            var his = santaParts[i].GetComponent<SpriteRenderer>()!;
            looks[i] = parts[i].AddComponent(new SpriteRenderer { Color = Ghost.Tint, SortingOrder = his.SortingOrder - 6, Enabled = false });
        }
        return root.AddComponent(new Ghost
        {
            santaFigure = f.Figure, santaParts = santaParts, santaLooks = [.. santaParts.Select(p => p.GetComponent<SpriteRenderer>()!)],
            figure = figure, parts = parts, looks = looks,
        });
    }

    /// <summary>
    /// "Watch your best" on the menu and on the results: a round button in the bottom left corner (where the
    /// menu's quit button has its twin on the right), its words above it.
    /// </summary>
    private static List<string> WatchButtons(GameWorld world, InterfaceScene.Refs ui, ReplayController replays)
    {
        var build = new UiBuilder(world);
        var corner = new Vector2(0f, 0f);
        foreach (var (screen, name) in new[] { (ui.UI.menuUI, "menu.WatchBest"), (ui.UI.statsUI, "stats.WatchBest") })
        {
            var holder = build.Node(screen, "WatchBest", 0, 0, new Vector2(200, 200), corner);
            var button = build.IconButton(holder, name, replays.OnClickWatchBest, UiArt.RoundButtonDark, UiArt.Replay, 70, 70, 100);
            var caption = build.Text(holder, "Caption", 104, 160, 196, 64, 24, Rgba32.Hex(0xF6E7C8), bold: true);
            caption.Outline = new Rgba32(30, 14, 8, 220);
            replays.watchButtons.Add(holder);
            replays.watchCaptions.Add(caption);
        }
        return build.ControlNames;
    }

    public static GameScene Build(GameWorld world, AudioMixer mixer, Setup setup)
    {
        var cameraObj = world.CreateObject("Main Camera");
        cameraObj.Position = new Vector3(0, -16.5f, -10);
        var camera = cameraObj.AddComponent(new Camera { OrthographicSize = 5f });
        world.MainCamera = camera;
        // a wide window frames the view with the chimney's own bricks
        world.BorderTile = EnvironmentArt.BrickTile;

        var services = world.CreateObject("Services");
        services.AddComponent(new GamePreferences());
        // the options keep the language the player picked, which the language controller reads as it is created
        var options = services.AddComponent(new PlayerOptions { store = setup.OptionsStore ?? new KeyValueStore(), mixer = mixer, table = setup.OptionTable ?? PlayerOptions.All });
        services.AddComponent(new LanguageController { stringsXmls = setup.StringTables });
        var overlays = services.AddComponent(new ServiceOverlays());
        var play = services.AddComponent(new PlayServicesController { achievementIds = setup.Config.Achievements, leaderboardId = setup.Config.Leaderboard });
        if (setup.GameService != null) play.client = setup.GameService;
        services.AddComponent(new EgoController());
        var music = AudioScene.Build(world, mixer, services, options);
        var missions = services.AddComponent(new MissionController());
        var ads = services.AddComponent(new AdsVideoController { adVideoId = setup.Config.VideoUnits.ToList() });
        if (setup.Video != null) ads.service = setup.Video;

        var level = LevelScene.Build(world);
        var ghost = BuildGhost(world, level);
        var impacts = EffectsScene.Build(world, level);

        var game = world.CreateObject("Game");
        var controller = game.AddComponent(new GameController());
        // the player's game speed slows the game's whole clock in play, and nothing else
        world.ClockScale = () => controller.GameStatus == GameStatusCode.Game ? options.GameSpeed / 100f : 1f;
        if (play.client is LocalGameService local) local.SpeedOfGame = () => controller.SlowestSpeed;
        game.AddComponent(new CameraShake());
        var replays = game.AddComponent(new ReplayController { folder = setup.ReplayFolder, log = setup.Log ?? TextWriter.Null });

        var ui = InterfaceScene.Build(world, setup.Config.Links, options.table);
        missions.animatorMission = ui.MissionAnimator;
        ui.Options.resetProgress = () =>
        {
            ProgressReset.Run(world.Store, play.client as LocalGameService);
            // the replays' files went with the progress: so do the best one kept in memory and its ghost
            replays.Forget();
        };
        ui.Options.tables = (setup.OptionTables ?? GameConfig.LoadOptionTables()).Select(TextTables.Read).ToList();
        ui.Credits.tables = (setup.CreditTables ?? GameConfig.LoadCreditTables()).Select(TextTables.Read).ToList();
        var overlayControls = ServiceOverlays.Build(world, ui.Root, overlays, play.client as LocalGameService, ads.service as LocalVideoService,
            setup.Config.Links.PromotionTitles, setup.OverlayTables);
        var rewards = EffectsScene.BuildRewards(world, ui);
        // every file of the data folder: the preferences, the options and the local game service's two
        var optionsStore = options.store;
        var localService = play.client as LocalGameService;
        overlays.saveFailed = () => world.Store.SaveFailed | optionsStore.SaveFailed | (localService?.SaveFailed ?? false);
        var replayControls = WatchButtons(world, ui, replays);
        ghost.replays = replays;
        ghost.shown = !setup.Replay;
        ghost.marker = new UiBuilder(world).Text(ui.UI.gameUI, "GhostPassed", 0, -315, 600, 64, 42, Rgba32.Hex(0xCFE6FF), anchor: UiBuilder.Top, bold: true);
        ghost.marker.Outline = new Rgba32(20, 24, 40, 230);

        // where the keyboard's and the gamepad's focus starts on each screen; elsewhere on the top left control
        ui.Canvas.MainControls = MainControls;

        return new GameScene
        {
            World = world, Mixer = mixer, Camera = camera, Interface = ui, Level = level, Music = music, Overlays = overlays, Impacts = impacts, Rewards = rewards, Replays = replays,
            ControlNames = ui.ControlNames.Concat(overlayControls).Concat(replayControls).ToList(),
        };
    }
}
