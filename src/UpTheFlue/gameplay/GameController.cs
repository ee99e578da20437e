using System.Numerics;
using UpTheFlue.Interface;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using UpTheFlue.Scene;

namespace UpTheFlue.Gameplay;

/// <summary>
/// The state of play: the current status and the back stack, the score, the level-up value and the
/// per-game flags. Each frame it resolves a lost game, levels up, and turns a new touch into a rat kill
/// or a jump.
/// </summary>
public sealed class GameController : Component
{
    [field: ThreadStatic] public static GameController Instance { get; private set; } = null!;

    private int gameStatus;
    // room for a long session of screens opened over screens: a push must not grow the list in play
    private List<int> previousGameStatus = new(16);
    private int score;
    private int levelUp;
    private bool gameOver;
    private bool gameStarted;
    private bool isCheckStatus;
    private bool isContinue;
    private bool isRecord;

    public int GameStatus { get => gameStatus; set => gameStatus = value; }

    /// <summary>Read: pops the back stack (the last value; the first equal entry from the front is removed). Write: pushes.</summary>
    public int PreviousGameStatus
    {
        get
        {
            // an empty stack has nowhere to go back to: stay on the menu
            if (previousGameStatus.Count == 0)
            {
                EmptyBackPops++;
                return GameStatusCode.Menu;
            }
            int v = previousGameStatus[^1];
            previousGameStatus.Remove(v);
            return v;
        }
        set => previousGameStatus.Add(value);
    }

    /// <summary>The back stack as it stands, oldest first (for tests and the trace).</summary>
    public IReadOnlyList<int> BackStack => previousGameStatus;

    /// <summary>Reads of the back stack while it was empty: a Back that had nowhere to go (should stay 0).</summary>
    public int EmptyBackPops { get; private set; }

    public int Score { get => score; set => score = value; }
    public bool GameOver { get => gameOver; set => gameOver = value; }
    public int LevelUp { get => levelUp; set => levelUp = value; }
    public bool GameStarted { get => gameStarted; set => gameStarted = value; }
    public bool IsContinue => isContinue;

    public override void Created() => Instance = this;

    public override void Started() => Init();

    public void Init()
    {
        gameStatus = GameStatusCode.Menu;
        previousGameStatus = new List<int>(16);
        UIController.Instance.UpdateUI();
    }

    public override void Step()
    {
        if (gameOver)
        {
            if (isCheckStatus) return;
            if (isContinue) GoToStats();
            else if (!AdsVideoController.Instance.IsRewardedVideoReady()) GoToStats();
            else
            {
                gameStatus = GameStatusCode.Continue;
                UIController.Instance.UpdateUI();
            }
            // the player may still be tapping at the game: the screen that came up is not pressed through
            World.Canvas?.HoldOff();
            Music.Instance.StopFire();
            isCheckStatus = true;
            return;
        }

        LevelUpUpdate();
        // the speed may be changed from the pause screen's settings: the game is marked for its slowest
        if (gameStatus == GameStatusCode.Game && PlayerOptions.Instance != null) SlowestSpeed = Math.Min(SlowestSpeed, PlayerOptions.Instance.GameSpeed);

        var santa = Santa.Instance;
        if (santa.IsEnd) return;
        if ((uint)(gameStatus - 1) > 1u) return;
        var input = World.Input;
        // the keys' and the gamepad's way to a rat: the swat takes the nearest one ahead
        if (World.Bindings.Down(input, GameAction.Swat) && NearestRatAhead() is { } ahead) KillRat(ahead);
        if (World.PointerOverInterface()) return;
        // the frame's new touch, also where the release of the last tap came first
        if (!input.TryGetBegan(out var touch)) return;

        var camera = World.MainCamera!;
        var w = camera.ScreenToWorld(new Vector3(touch.Position, 0));
        var hit = World.Physics.OverlapPoint(new Vector2(w.X, w.Y));
        if (hit != null && hit.Owner.Tag == "Rat")
        {
            KillRat(hit.Owner.GetComponent<Rat>()!);
            return;
        }
        santa.Jump();
    }

    /// <summary>A rat killed by the player, by a tap on it or by the swat: its death, its cue, the end of the rat's hint.</summary>
    private void KillRat(Rat rat)
    {
        rat.Kill();
        if (GamePreferences.Instance.Tutorial == 1)
        {
            Santa.Instance.Hints.RatTapped();
            GamePreferences.Instance.Tutorial = 0;
        }
    }

    /// <summary>The live rat nearest above Santa whose centre is in the camera's view, or null.</summary>
    public Rat? NearestRatAhead()
    {
        var camera = World.MainCamera!;
        float top = camera.Owner.Position.Y + camera.OrthographicSize;
        float bottom = camera.Owner.Position.Y - camera.OrthographicSize;
        float from = Santa.Instance.Owner.Position.Y;
        var rats = RatsController.Instance.Rats;
        Rat? best = null;
        float bestY = float.MaxValue;
        for (int i = 0; i < rats.Count; i++)
        {
            var rat = rats[i];
            if (rat.IsDead || !rat.Owner.ActiveInHierarchy) continue;
            float y = rat.Owner.Position.Y;
            if (y < from || y < bottom || y > top || y >= bestY) continue;
            best = rat;
            bestY = y;
        }
        return best;
    }

    private void LevelUpUpdate()
    {
        if (score > 9)
        {
            levelUp = 1;
            Santa.Instance.JumpSpeed = Santa.LevelUpJumpSpeed;
        }
    }

    /// <summary>Puts the back stack as a recorded game had it at its start.</summary>
    public void SetBackStack(IReadOnlyList<int> stack)
    {
        previousGameStatus.Clear();
        for (int i = 0; i < stack.Count; i++) previousGameStatus.Add(stack[i]);
    }

    /// <summary>The slowest game speed (percent) this game has been played at: below 100 it is an assisted game.</summary>
    public int SlowestSpeed { get; private set; } = 100;

    public bool Assisted => SlowestSpeed < 100;

    public void InitGame(bool reward)
    {
        // the recording of the game begins before anything of it changes
        ReplayController.Instance?.GameStarting(reward);
        SlowestSpeed = PlayerOptions.Instance?.GameSpeed ?? 100;
        UIController.Instance.newRecordText.Text = "";
        Santa.Instance.InitGame(reward);
        Ice.Instance.InitGame(reward);
        Fire.Instance.InitGame();
        Kid.Instance.InitGame();
        RatsController.Instance.InitGame(reward);
        Chimney.Instance.InitGame();
        MissionController.Instance.InitGame();
        score = 0;
        levelUp = 0;
        gameStarted = false;
        isCheckStatus = false;
        isContinue = false;
        isRecord = false;
        World.MainCamera!.Owner.Position = new Vector3(0, -16.5f, -10);
        // the count stops at the largest whole number the file holds rather than turning negative
        if (GamePreferences.Instance.GamesPlayed < int.MaxValue) GamePreferences.Instance.GamesPlayed = GamePreferences.Instance.GamesPlayed + 1;
    }

    public void ContinueGame()
    {
        Santa.Instance.ContinueGame();
        Fire.Instance.ContinueGame();
        // the fire's drop sends the low ice up at once: none of it may land where he hangs
        Ice.Instance.ContinueGame(Santa.Instance.Owner.Position.Y);
        isRecord = false;
        isCheckStatus = false;
        isContinue = true;
        gameOver = false;
    }

    public void SkipIntro()
    {
        Santa.Instance.SkipIntro();
        var fire = Fire.Instance.Owner;
        fire.Position = new Vector3(0, fire.Position.Y + 2.5f, 0);
    }

    public void GoToStats()
    {
        ReplayController.Instance?.GameEnded(score);
        CheckBestScore();
        gameStatus = GameStatusCode.Stats;
        UIController.Instance.resultScoreText.Compose()
            .Add("<b>").Add(LanguageController.Instance.GetLanguageString("game_score")).Add(score).Add("</b>").Done();
        var assisted = UIController.Instance.assistedText;
        if (Assisted)
            assisted.Compose().Add(OptionsScreen.Instance.TextOf("options_assisted_start")).Add(SlowestSpeed)
                .Add(OptionsScreen.Instance.TextOf("options_assisted_end")).Done();
        else assisted.Text = "";
        UIController.Instance.UpdateUI();
    }

    private void CheckBestScore()
    {
        var prefs = GamePreferences.Instance;
        if (score >= prefs.BestScore && score > 0)
        {
            prefs.BestScore = score;
            UIController.Instance.newRecordText.Text = LanguageController.Instance.GetLanguageString("ui_new_record");
            if (!isRecord)
            {
                Music.Instance.PlaySound(SoundCue.NewRecord);
                isRecord = true;
            }
        }
        PlayServicesController.Instance.CheckAndUpdateBestScoreData();
    }
}
