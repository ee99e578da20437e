using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Platform.Headless;
using UpTheFlue.Scene;

namespace UpTheFlue.Tests;

/// <summary>
/// The real scene, headless, stepped frame by frame through the game's own frame loop with a fixed frame
/// time, a seed and input queued on the headless backend: a touch, a key or a gamepad button goes the
/// way a window's would, and pressing a control is a touch at its centre through the canvas's hit-testing.
/// </summary>
public sealed class TestGame
{
    /// <summary>
    /// Paints and makes now everything handed out to be made later, as a game's start has by the time its
    /// play begins (a window's workers, or a headless run before its first frame). Without it the first test
    /// to reach a picture or a sound pays for it inside its own frames.
    /// </summary>
    public static void MakeEverything()
    {
        while (Sprite.NextUnpainted() is { } left) _ = left.Image;
        foreach (var clip in SoundBank.All) _ = clip.Frames;
    }

    private static GameConfig? config;
    private static List<string>? tables;
    private static List<string>? overlayTables;
    private static List<string>? optionTables;

    public GameWorld World { get; }
    public GameScene Scene { get; }
    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }

    /// <summary>Watching the best replay, as the game's host has it.</summary>
    public ReplayWatch Watch { get; }
    public RecordingLinkOpener Links { get; } = new();
    public List<int> Sounds { get; } = new();

    public float Dt
    {
        get => Loop.FixedDt ?? 0;
        set => Loop.FixedDt = value;
    }

    public GameController GC => GameController.Instance;
    public UIController UI => UIController.Instance;
    public Santa Santa => Santa.Instance;

    /// <summary>What the backend's poll delivers next.</summary>
    public InputQueue Input => Backend.Queue;

    public TestGame(ulong seed = 1, KeyValueStore? store = null, string language = "English",
        Action<GameScene.Setup>? setup = null, IGameServiceClient? gameService = null, IRewardedVideoClient? video = null,
        KeyValueStore? options = null, IReadOnlyList<Services.PlayerOption>? optionTable = null, List<string>? optionTexts = null, string? replayFolder = null)
    {
        config ??= GameConfig.Load();
        tables ??= GameConfig.LoadStringTables();
        overlayTables ??= GameConfig.LoadOverlayTables();
        optionTables ??= GameConfig.LoadOptionTables();
        World = new GameWorld(seed, store ?? new KeyValueStore(), Links) { DeviceLanguageName = language };
        var mixer = new AudioMixer();
        Scene = GameScene.Build(World, mixer, new GameScene.Setup
        {
            Config = config, StringTables = tables, OverlayTables = overlayTables, OptionTables = optionTexts ?? optionTables, OptionsStore = options, OptionTable = optionTable,
            GameService = gameService, Video = video, ReplayFolder = replayFolder,
        });
        Backend = new HeadlessBackend(540, 960, null);
        World.SetView(Backend.ViewPixels);
        World.Begin();
        Loop = new FrameLoop(World, Backend, mixer, null)
        {
            FixedDt = 1f / 60f,
            // the tests save when they mean to: a save on the wall clock would make a run depend on the machine
            Autosave = false,
            ViewChanged = Scene.Interface.ScaleController.ViewChanged,
            EndOfFrame = _ => Sounds.AddRange(World.Events.Sounds),
        };
        // as the game's host does: the best replay is watched in place of the game's frames
        Watch = new ReplayWatch(Scene.Replays,
            r => ReplayRun.Build(r, config, tables, overlayTables, optionTexts ?? optionTables, marks: true));
        Loop.Interlude = Watch;
    }

    /// <summary>Runs frames, one loop step each; input queued before applies to the first of them.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
            if (!Loop.Step()) throw new Xunit.Sdk.XunitException("the game has stopped (a quit)");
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
    public void TouchAt(Vector2 viewPixel) => Input.Tap(viewPixel);

    /// <summary>A touch over a world point.</summary>
    public void TouchWorld(Vector2 world) => TouchAt(World.MainCamera!.WorldToScreen(world));

    /// <summary>A touch on an empty part of the shaft, away from every control.</summary>
    public void Tap() => TouchAt(new Vector2(270, 520));

    /// <summary>A key that goes down at the next frame.</summary>
    public void Key(KeyChord k) => Input.Key(k);

    /// <summary>A gamepad button that goes down at the next frame.</summary>
    public void Pad(PadButton b) => Input.Pad(b);

    /// <summary>
    /// Clicks a control by name as a player would, in a frame of its own: a quick touch at its centre, through
    /// the canvas's hit-testing (it must be on screen and on top there).
    /// </summary>
    public void Press(string control)
    {
        WaitOutGuard();
        FrameLoop.Press(Input, World, OnTop(control));
        Frame();
    }

    private Button OnTop(string control)
    {
        var canvas = World.Canvas!;
        var b = canvas.FindControl(control) ?? throw new Xunit.Sdk.XunitException($"no control {control}");
        if (!b.Available) throw new Xunit.Sdk.XunitException($"{control} is not on screen");
        if (!b.HasRect) return b;
        var top = canvas.ButtonAt(canvas.RectOf(b.Owner).Centre);
        if (top != b) throw new Xunit.Sdk.XunitException($"{control} is covered by {top?.ControlName ?? "nothing"} at its centre");
        return b;
    }

    /// <summary>Quick clicks on several controls, one after the other inside the same frame.</summary>
    public void PressTogether(params string[] controls)
    {
        WaitOutGuard();
        foreach (var c in controls) FrameLoop.Press(Input, World, OnTop(c));
        Frame();
    }

    public int Pref(string key) => World.Store.GetInt(key);

    /// <summary>
    /// Frames until a screen that came up under the game's tap takes presses (a player's hand is not that
    /// quick): a press is made as a player makes it, not in the moment the game holds presses back.
    /// </summary>
    public void WaitOutGuard()
    {
        if (World.Canvas is { Guarded: true } canvas) FrameUntil(() => !canvas.Guarded, 120);
    }

    /// <summary>Plays to the moment Santa can jump: play pressed, intro skipped or watched, camera arrived.</summary>
    public void StartClimb()
    {
        Press("menu.Play");
        FrameUntil(() => Santa.StartCanJump, 2000);
        // and the camera has settled one unit above him
        FrameUntil(() => Math.Abs(World.MainCamera!.Owner.Position.Y - Santa.Owner.Position.Y - 1) < 1e-4, 200);
    }
}
