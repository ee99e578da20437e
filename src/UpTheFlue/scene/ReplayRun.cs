using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// A replay played again in a scene of its own: built from the replay's preferences and options in memory
/// (so nothing it does reaches a file, a mission, an achievement or the leaderboard), the game begun as the
/// recorded one began, then each recorded frame with its time and its input. Its frames run on the thread
/// that built it.
/// </summary>
public sealed class ReplayRun
{
    public Replay Replay { get; }
    public GameWorld World { get; }
    public GameScene Scene { get; }
    public AudioMixer Mixer { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Every frame has been played, or the game reached its results.</summary>
    public bool Done => Ended || Frame >= Replay.FrameCount;

    /// <summary>The game reached its results; <see cref="Score"/> is its score.</summary>
    public bool Ended => Scene.Replays.Ended;
    public int Score => Scene.Replays.EndedScore;

    /// <summary>The time of the next frame to play.</summary>
    public float NextDt => Frame < Replay.FrameCount ? Replay.Dt[Frame] : 0;

    /// <summary>The replay's marks over the game's view, when it is watched.</summary>
    public ReplayMarks? Marks { get; private set; }

    /// <summary>The game's play time reached so far.</summary>
    public double Seconds { get; private set; }

    private ReplayRun(Replay replay, GameWorld world, GameScene scene, AudioMixer mixer)
    {
        Replay = replay;
        World = world;
        Scene = scene;
        Mixer = mixer;
    }

    /// <param name="mixer">the mixer its sound goes to (a quiet one when none is given)</param>
    /// <param name="marks">with the marks of a replay being watched (REPLAY, its speed, pause and leave)</param>
    public static ReplayRun Build(Replay replay, GameConfig config, List<string> tables, List<string> overlayTables, List<string> optionTables,
        AudioMixer? mixer = null, bool marks = false, List<string>? creditTables = null)
    {
        var store = new KeyValueStore();
        foreach (var (k, v) in replay.Prefs) store.SetInt(k, v);
        var options = new KeyValueStore(null, TextWriter.Null, PlayerOptions.RawKeys);
        foreach (var (k, v) in replay.Options) options.SetInt(k, v);
        foreach (var (k, json) in replay.OptionTexts) options.SetRaw(k, json);
        var world = new GameWorld(0, store, new RecordingLinkOpener()) { DeviceLanguageName = replay.Language };
        mixer ??= new AudioMixer();
        // the game service of a replay keeps nothing and asks nothing
        var service = new LocalGameService(config.Achievements, config.Leaderboard, null, TextWriter.Null, autoAnswer: false);
        var scene = GameScene.Build(world, mixer, new GameScene.Setup
        {
            Config = config, StringTables = tables, OverlayTables = overlayTables, OptionTables = optionTables, CreditTables = creditTables, OptionsStore = options,
            GameService = service, Video = new LocalVideoService(replay.VideoAvailable), Replay = true,
        });
        var shown = marks ? ReplayMarks.Build(world, scene.Interface.Root) : null;
        world.SetView(new Vector2(replay.ViewWidth, replay.ViewHeight));
        world.Begin();
        scene.Interface.ScaleController.ViewChanged();
        return new ReplayRun(replay, world, scene, mixer) { Marks = shown };
    }

    /// <summary>Plays the next recorded frame; false when there is none left.</summary>
    public bool Step()
    {
        if (Done) return false;
        var r = Replay;
        var input = World.Input;
        input.BeginFrame();
        World.Events.Clear();
        if (Frame == 0)
        {
            var ui = UIController.Instance;
            var labels = (ReadOnlySpan<Label>)[ui.scoreText, ui.tutorialGameText, ui.egoText, ui.missionText, ui.resultScoreText, ui.newRecordText];
            for (int i = 0; i < labels.Length && i < r.Labels.Count; i++) labels[i].Compose().Add(r.Labels[i]).Done();
            World.Random.SetState(r.Random);
            GameController.Instance.SetBackStack(r.BackStack);
            World.RunFrameFrom(r.Dt[0], r.StartPlace, r.Accumulator, Start, Settle);
        }
        else
        {
            foreach (var e in r.EventsOf(Frame)) Apply(e);
            // the scene records the game again as it plays it: the same file comes out of a faithful replay
            World.Recorder.Frame(r.Dt[Frame], input);
            World.RunFrame(r.Dt[Frame]);
        }
        Seconds += r.Dt[Frame];
        Frame++;
        return true;
    }

    /// <summary>The game begins as the recorded one did: from the play button, or from the sponsor card's close.</summary>
    private void Start()
    {
        if (Replay.StartKind == 0)
        {
            UIController.Instance.OnClickPlay();
            return;
        }
        var gc = GameController.Instance;
        gc.InitGame(Replay.Reward);
        gc.GameStatus = GameStatusCode.Game;
        gc.GameOver = false;
        UIController.Instance.UpdateUI();
        AdsVideoController.Instance.RequestStartRewardedVideo();
    }

    /// <summary>What the first frame's click or key left, which the replay's start has no input for: the focus ring and the sponsor card's load.</summary>
    private void Settle()
    {
        World.Canvas?.SetFocusVisible(Replay.FocusVisible);
        if (AdsVideoController.Instance.service is LocalVideoService video) video.SetState(Replay.VideoLoaded, Replay.VideoLoading);
    }

    private void Apply(in ReplayEvent e)
    {
        var input = World.Input;
        switch (e.Kind)
        {
            case ReplayEventKind.Touch: input.AddTouch(new Touch(e.Id, (TouchPhase)e.Code, new Vector2(e.X, e.Y))); break;
            case ReplayEventKind.Key: input.PressKey(new KeyChord((Key)e.Code, (KeyMods)e.Id)); break;
            case ReplayEventKind.Pad: input.PressPad((PadButton)e.Code); break;
            case ReplayEventKind.HeldKey: input.HoldKey((Key)e.Code); break;
            case ReplayEventKind.HeldPad: input.HoldPad((PadButton)e.Code); break;
            case ReplayEventKind.Device: input.SetLastDevice((InputDevice)e.Code); break;
            case ReplayEventKind.Pointer: input.Pointer = new Vector2(e.X, e.Y); break;
            case ReplayEventKind.PointerNone: input.Pointer = null; break;
            case ReplayEventKind.PointerMoved: input.PointerMoved = true; break;
            case ReplayEventKind.Background:
                World.NotifyBackground(true);
                World.Recorder.Note(e);
                break;
            case ReplayEventKind.Foreground:
                World.NotifyBackground(false);
                World.Recorder.Note(e);
                break;
            case ReplayEventKind.View:
                World.SetView(new Vector2(e.X, e.Y));
                Scene.Interface.ScaleController.ViewChanged();
                World.Recorder.Note(e);
                break;
        }
    }

    /// <summary>Plays every frame as fast as it can; the score reached, or null when the game never reached its results.</summary>
    public int? PlayToEnd(Action<long>? afterFrame = null)
    {
        while (Step()) afterFrame?.Invoke(Frame - 1);
        return Ended ? Score : null;
    }
}
