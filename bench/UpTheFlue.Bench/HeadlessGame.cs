using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Platform.Headless;
using UpTheFlue.Scene;

namespace UpTheFlue.Bench;

/// <summary>The real scene, headless at a fixed frame rate (60 fps unless told), played by a built-in player: what the climb's figures stand on.</summary>
public sealed class HeadlessGame : IDisposable
{
    private static readonly Lazy<(GameConfig, List<string>, List<string>, List<string>)> content =
        new(() => (GameConfig.Load(), GameConfig.LoadStringTables(), GameConfig.LoadOverlayTables(), GameConfig.LoadOptionTables()));

    private readonly HeadlessBackend backend = new(540, 960, null);

    public GameWorld World { get; }
    public FrameLoop Loop { get; }
    public Autoplay Player { get; }

    /// <param name="seed">the game's seed</param>
    /// <param name="player">makes the player, given the world and how it taps</param>
    /// <param name="fps">the fixed frame rate</param>
    public HeadlessGame(ulong seed, Func<GameWorld, Action<long, System.Numerics.Vector2>, Autoplay> player, int fps = 60)
    {
        var (config, tables, overlays, options) = content.Value;
        World = new GameWorld(seed, new KeyValueStore(), new RecordingLinkOpener()) { DeviceLanguageName = "English" };
        var mixer = new AudioMixer();
        var scene = GameScene.Build(World, mixer, new GameScene.Setup
        {
            Config = config, StringTables = tables, OverlayTables = overlays, OptionTables = options,
        });
        World.SetView(backend.ViewPixels);
        World.Begin();
        Autoplay? made = null;
        Loop = new FrameLoop(World, backend, mixer, null)
        {
            FixedDt = 1f / fps, Autosave = false, BeforeFrame = f => made!.Act(f),
            ViewChanged = scene.Interface.ScaleController.ViewChanged,
        };
        Player = made = player(World, (f, p) => Loop.Tap(f, World.Input, p));
    }

    public void Dispose() => backend.Dispose();
}
