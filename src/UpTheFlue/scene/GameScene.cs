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
        var impacts = EffectsScene.Build(world, level);

        var game = world.CreateObject("Game");
        var controller = game.AddComponent(new GameController());
        // the player's game speed slows the game's whole clock in play, and nothing else
        world.ClockScale = () => controller.GameStatus == GameStatusCode.Game ? options.GameSpeed / 100f : 1f;
        if (play.client is LocalGameService local) local.SpeedOfGame = () => controller.SlowestSpeed;
        game.AddComponent(new CameraShake());

        var ui = InterfaceScene.Build(world, setup.Config.Links, options.table);
        missions.animatorMission = ui.MissionAnimator;
        ui.Options.resetProgress = () => ProgressReset.Run(world.Store, play.client as LocalGameService);
        ui.Options.tables = (setup.OptionTables ?? GameConfig.LoadOptionTables()).Select(TextTables.Read).ToList();
        ui.Credits.tables = (setup.CreditTables ?? GameConfig.LoadCreditTables()).Select(TextTables.Read).ToList();
        var overlayControls = ServiceOverlays.Build(world, ui.Root, overlays, play.client as LocalGameService, ads.service as LocalVideoService,
            setup.Config.Links.PromotionTitles, setup.OverlayTables);
        var rewards = EffectsScene.BuildRewards(world, ui);

        // where the keyboard's and the gamepad's focus starts on each screen; elsewhere on the top left control
        ui.Canvas.MainControls = MainControls;

        return new GameScene
        {
            World = world, Mixer = mixer, Camera = camera, Interface = ui, Level = level, Music = music, Overlays = overlays, Impacts = impacts, Rewards = rewards,
            ControlNames = ui.ControlNames.Concat(overlayControls).ToList(),
        };
    }
}
