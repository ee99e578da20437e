using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// Every game's replay: what a fresh scene needs to begin the game as it began (taken as it starts), each
/// frame (the frame loop hands those to the world's recorder) and the climber's path for the ghost. When a
/// game reaches its results, its replay is kept as <c>last.replay</c>, and as <c>best.replay</c> (with a
/// backup) when it set a new best. A damaged best replay is set aside at the start and the game goes on.
/// </summary>
public sealed class ReplayController : Component
{
    public const string BestFile = "best.replay";
    public const string LastFile = "last.replay";

    [ThreadStatic] private static ReplayController? instance;
    public static ReplayController? Instance => instance;

    /// <summary>The data folder the replays are kept in; null keeps none (a replay's own scene, tests).</summary>
    public string? folder;
    public string version = Program.Version;
    public TextWriter log = TextWriter.Null;

    // room for a long game's file at the start: the first results of a run allocate nothing
    private readonly ReplayBytes file = new(64 * 1024);
    private SavedFile? bestSaved, lastSaved;
    private bool firstFrameTaken;
    private double playTime, nextPoint;
    private byte[] bestBytes = new byte[64 * 1024];
    private float[] ghostX = new float[16384], ghostY = new float[16384];
    private bool warned, warnedBackup;

    private ReplayRecorder Recorder => World.Recorder;

    /// <summary>The "watch your best" controls (menu and results) with their captions: shown while there is a best to watch.</summary>
    public List<SceneObject> watchButtons = new();
    public List<Label> watchCaptions = new();
    private int captionLanguage = -1;

    /// <summary>The player asked to watch the best replay; the window's interlude takes it up before the next frame.</summary>
    public bool WatchAsked { get; set; }

    public void OnClickWatchBest()
    {
        if (!HasBest) return;
        Music.Instance.PlaySound(SoundCue.Click);
        WatchAsked = true;
    }

    public override void Step()
    {
        Climb();
        for (int i = 0; i < watchButtons.Count; i++) watchButtons[i].SetActive(HasBest);
        int language = GamePreferences.Instance.Language;
        if (language == captionLanguage) return;
        captionLanguage = language;
        var words = ReplayTexts.Get("replay_watch_best");
        foreach (var c in watchCaptions) c.Text = words;
    }

    /// <summary>The best game's replay can be watched (one of this version is kept).</summary>
    public bool HasBest { get; private set; }
    public int BestScore { get; private set; }

    /// <summary>The best game's path: points at every <see cref="Replay.PathStep"/> of its play time.</summary>
    public ReadOnlySpan<float> GhostX => ghostX.AsSpan(0, GhostPoints);
    public ReadOnlySpan<float> GhostY => ghostY.AsSpan(0, GhostPoints);
    public int GhostPoints { get; private set; }

    /// <summary>Play time of the game in progress (the time its status was the game's).</summary>
    public double PlayTime => playTime;

    /// <summary>The game reached its results since the scene began; with its score.</summary>
    public bool Ended { get; private set; }
    public int EndedScore { get; private set; }

    /// <summary>The last finished game's file, as written.</summary>
    public ReadOnlySpan<byte> LastBytes => file.Span;

    /// <summary>The best game's file as kept, or empty.</summary>
    public ReadOnlySpan<byte> BestBytes => HasBest ? bestBytes.AsSpan(0, bestLength) : default;
    private int bestLength;

    public string? BestPath => folder == null ? null : Path.Combine(folder, BestFile);

    public override void Created()
    {
        instance = this;
        // the replay's check sum table is made now, not at the first game's end in the middle of play
        PngFile.Crc(default);
        if (folder == null) return;
        var path = Path.Combine(folder, BestFile);
        var loaded = DataFile.LoadWithBackup(path, b => Replay.Decode(b.Span), log, "without one");
        if (loaded.Found && loaded.Value.GameVersion == version)
        {
            Keep(loaded.Bytes!, loaded.Value.Score);
            SetGhost(loaded.Value.PathX, loaded.Value.PathY);
        }
        // what is written is read back first: a replay that would not read is never kept
        bestSaved = loaded.Found ? SavedFile.Keeping(path, loaded, b => Replay.Decode(b.Span), 64 * 1024)
            : new SavedFile(path, null, keepBackup: true, readBack: ReadBack, capacity: 64 * 1024);
        lastSaved = new SavedFile(Path.Combine(folder, LastFile), null, keepBackup: false, readBack: ReadBack, capacity: 64 * 1024);
    }

    /// <summary>The progress was reset: no best is kept any more (its files are gone), and the next best starts afresh without a backup.</summary>
    public void Forget()
    {
        HasBest = false;
        BestScore = 0;
        GhostPoints = 0;
        if (folder != null) bestSaved = new SavedFile(Path.Combine(folder, BestFile), null, keepBackup: true, readBack: ReadBack, capacity: 64 * 1024);
    }

    private static void ReadBack(ReadOnlyMemory<byte> bytes) => Replay.Decode(bytes.Span);

    /// <summary>A game begins (before anything of it is reset): what a fresh scene needs to begin it the same way.</summary>
    public void GameStarting(bool reward)
    {
        var h = Recorder.Header;
        World.Random.GetState(h.Random);
        h.Reward = reward;
        h.StartPlace = World.FramePlace;
        h.StartKind = h.StartPlace < 0 ? 0 : 1;
        h.Accumulator = World.Physics.Accumulator;
        h.BackStack.Clear();
        var stack = GameController.Instance.BackStack;
        for (int i = 0; i < stack.Count; i++) h.BackStack.Add(stack[i]);
        h.Language = World.DeviceLanguageName;
        h.ViewWidth = World.ViewPixels.X;
        h.ViewHeight = World.ViewPixels.Y;
        h.Prefs.Clear();
        foreach (var kv in World.Store) h.Prefs.Add((kv.Key, kv.Value));
        h.Options.Clear();
        h.OptionTexts.Clear();
        if (PlayerOptions.Instance is { } options)
        {
            foreach (var kv in options.store) h.Options.Add((kv.Key, kv.Value));
            var raws = options.store.Raws;
            while (raws.MoveNext()) h.OptionTexts.Add((raws.Current.Key, raws.Current.Value));
        }
        var ui = UIController.Instance;
        h.LabelTexts.Clear();
        h.LabelTexts.Unsigned(6);
        foreach (var label in (ReadOnlySpan<Label>)[ui.scoreText, ui.tutorialGameText, ui.egoText, ui.missionText, ui.resultScoreText, ui.newRecordText])
            h.LabelTexts.Text(label.Chars);
        Recorder.Begin(h);
        // the frame the game begins in is its first: a replay runs the rest of it after the start
        Recorder.Frame(World.DeltaTime, ReadOnlySpan<ReplayEvent>.Empty);
        firstFrameTaken = false;
        playTime = 0;
        nextPoint = 0;
    }

    public override void LateStep()
    {
        if (!Recorder.Recording) return;
        var h = Recorder.Header;
        if (!firstFrameTaken)
        {
            // what the rest of the first frame left: the focus ring (a click or a key began the game) and the card
            firstFrameTaken = true;
            h.FocusVisible = World.Canvas?.FocusVisible ?? true;
            if (AdsVideoController.Instance.service is LocalVideoService video)
                (h.VideoAvailable, h.VideoLoaded, h.VideoLoading) = video.State;
            else (h.VideoAvailable, h.VideoLoaded, h.VideoLoading) = (false, false, -1);
        }
    }

    // after the climber's step (the game's object comes after the level's), before the late steps that draw from it
    private void Climb()
    {
        if (!Recorder.Recording || GameController.Instance.GameStatus != GameStatusCode.Game) return;
        playTime += World.DeltaTime;
        var at = Santa.Instance.Owner.Position;
        while (playTime >= nextPoint)
        {
            Recorder.PathPoint(at.X, at.Y);
            nextPoint += Replay.PathStep;
        }
    }

    /// <summary>The game reached its results: its replay is written, and kept as the best when it is one.</summary>
    public void GameEnded(int score)
    {
        if (!Recorder.Recording) return;
        Recorder.Stop();
        // a new best as the results judge it (at least the best so far, and above 0), and never below the kept
        // one: preferences killed before their save may have lost the last second's best, its replay is whole
        bool best = score >= GamePreferences.Instance.BestScore && score > 0 && (!HasBest || score >= BestScore);
        Recorder.Write(file, version, score);
        Ended = true;
        EndedScore = score;
        if (best)
        {
            Keep(file.Span, score);
            SetGhost(Recorder.PathX, Recorder.PathY);
        }
        if (folder == null) return;
        lastSaved!.Hand(file.Span);
        if (best) bestSaved!.Hand(file.Span);
        bestSaved!.Report(log, ref warned, ref warnedBackup, "the best replay is kept for this run only");
    }

    private void Keep(ReadOnlySpan<byte> bytes, int score)
    {
        if (bestBytes.Length < bytes.Length) bestBytes = new byte[bytes.Length * 2];
        bytes.CopyTo(bestBytes);
        bestLength = bytes.Length;
        BestScore = score;
        HasBest = true;
    }

    private void SetGhost(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys)
    {
        if (ghostX.Length < xs.Length)
        {
            ghostX = new float[xs.Length * 2];
            ghostY = new float[xs.Length * 2];
        }
        xs.CopyTo(ghostX);
        ys.CopyTo(ghostY);
        GhostPoints = xs.Length;
    }

    /// <summary>The folder, beside the preferences, where a shared score's card and replay are written.</summary>
    public const string SharedFolder = "shared";

    /// <summary>The files of the last share: the card and the replay (null before one, or without a data folder).</summary>
    public (string Card, string? Replay)? LastShare { get; private set; }

    /// <summary>
    /// A shared score: its card as a PNG (<c>shared/score-N.png</c>) and beside it a copy of the best replay
    /// (<c>shared/score-N.replay</c>, N its score), each written whole the safe way. A folder that cannot be
    /// written is said in one line; the share goes on.
    /// </summary>
    public void ExportForShare(int score)
    {
        if (folder == null) return;
        try
        {
            var dir = Path.Combine(folder, SharedFolder);
            Directory.CreateDirectory(dir);
            var card = Path.Combine(dir, $"score-{score}.png");
            PngFile.Save(ScoreCard.Paint(score, LanguageController.Instance.GetLanguageString("game_score")), card);
            string? replay = null;
            if (HasBest)
            {
                replay = Path.Combine(dir, $"score-{BestScore}.replay");
                PngFile.SaveWhole(BestBytes.ToArray(), replay);
            }
            LastShare = (card, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"up-the-flue: cannot write the shared score's card and replay ({e.Message}); the share goes on without them");
        }
    }

    /// <summary>The best game's replay, read from what is kept; null when there is none.</summary>
    public Replay? Best() => HasBest ? Replay.Decode(BestBytes) : null;
}
