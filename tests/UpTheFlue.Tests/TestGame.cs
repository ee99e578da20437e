using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Scene;

namespace UpTheFlue.Tests;

/// <summary>
/// The real scene, headless, driven frame by frame with a fixed frame time, a seed and scripted input.
/// </summary>
public sealed class TestGame
{
    private static GameConfig? config;
    private static List<string>? tables;
    private static List<string>? overlayTables;
    private static List<string>? optionTables;
    private readonly List<Vector2> releases = new();
    private readonly List<Touch> pending = new();
    private readonly List<Key> keys = new();

    public GameWorld World { get; }
    public GameScene Scene { get; }
    public RecordingLinkOpener Links { get; } = new();
    public List<int> Sounds { get; } = new();
    public float Dt { get; set; } = 1f / 60f;

    public GameController GC => GameController.Instance;
    public UIController UI => UIController.Instance;
    public Santa Santa => Santa.Instance;

    public TestGame(ulong seed = 1, KeyValueStore? store = null, string language = "English",
        Action<GameScene.Setup>? setup = null, IGameServiceClient? gameService = null, IRewardedVideoClient? video = null,
        KeyValueStore? options = null)
    {
        config ??= GameConfig.Load();
        tables ??= GameConfig.LoadStringTables();
        overlayTables ??= GameConfig.LoadOverlayTables();
        optionTables ??= GameConfig.LoadOptionTables();
        World = new GameWorld(seed, store ?? new KeyValueStore(), Links) { DeviceLanguageName = language };
        Scene = GameScene.Build(World, new AudioMixer(), new GameScene.Setup
        {
            Config = config, StringTables = tables, OverlayTables = overlayTables, OptionTables = optionTables, OptionsStore = options,
            GameService = gameService, Video = video,
        });
        World.SetView(new Vector2(540, 960));
        World.Begin();
    }

    /// <summary>Runs frames; touches and keys queued before apply to the first of them.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            var input = World.Input;
            input.BeginFrame();
            World.Events.Clear();
            foreach (var r in releases) input.AddTouch(new Touch(1, TouchPhase.Ended, r));
            releases.Clear();
            foreach (var t in pending)
            {
                input.AddTouch(t);
                if (t.Phase == TouchPhase.Began) releases.Add(t.Position);
            }
            pending.Clear();
            foreach (var k in keys) input.PressKey(k);
            keys.Clear();
            World.RunFrame(Dt);
            Sounds.AddRange(World.Events.Sounds);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public int FrameUntil(Func<bool> condition, int limit = 3000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {limit} frames");
    }

    /// <summary>A touch that begins at the next frame at a view pixel (ends the frame after).</summary>
    public void TouchAt(Vector2 viewPixel) => pending.Add(new Touch(1, TouchPhase.Began, viewPixel));

    /// <summary>A touch over a world point.</summary>
    public void TouchWorld(Vector2 world) => TouchAt(World.MainCamera!.WorldToScreen(world));

    /// <summary>A touch on an empty part of the shaft, away from every control.</summary>
    public void Tap() => TouchAt(new Vector2(270, 520));

    public void Key(Key k) => keys.Add(k);

    /// <summary>Clicks a control by name, as a player would (it must be on screen).</summary>
    public void Press(string control)
    {
        var b = World.Canvas!.FindControl(control) ?? throw new Xunit.Sdk.XunitException($"no control {control}");
        if (!b.Available) throw new Xunit.Sdk.XunitException($"{control} is not on screen");
        b.OnClick();
    }

    public int Pref(string key) => World.Store.GetInt(key);

    /// <summary>Plays to the moment Santa can jump: play pressed, intro skipped or watched, camera arrived.</summary>
    public void StartClimb()
    {
        Press("menu.Play");
        FrameUntil(() => Santa.StartCanJump, 2000);
        // and the camera has settled one unit above him
        FrameUntil(() => Math.Abs(World.MainCamera!.Owner.Position.Y - Santa.Owner.Position.Y - 1) < 1e-4, 200);
    }
}
