using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>
/// The interface's good moments: a new record pops in while the score counts up under falling confetti;
/// a mission done gets its stamp; the score jumps at the level-up; the praise line fades after a while.
/// It changes only how labels and pictures look (colour, size), never their texts or what is on screen.
/// </summary>
public sealed class RewardEffects : Component
{
    /// <summary>How long the praise line stays before it fades, and how long the fade takes.</summary>
    public const float PraiseStays = 1.5f, PraiseFades = 0.3f;

    /// <summary>How long the score takes to count up on a new record.</summary>
    public const float CountTime = 0.9f;

    public required UIController ui;
    public required Animator egoAnimator;
    public required Animator missionAnimator;
    public required UiImage doneMark;
    /// <summary>Shows the counting score over the results' own score while it counts.</summary>
    public required Label countingScore;
    public required UiImage[] confetti;
    /// <summary>The line that tells a reward in play, and each reward's sound.</summary>
    public required Label momentLine;
    public required AudioClip[] momentSounds;

    /// <summary>The climb's rewards, in the order they are told when two come together.</summary>
    public enum Moment { Mission, Best, Level }

    /// <summary>How long a reward line stays (it fades over its last part), and the least time before the next.</summary>
    public const float MomentStays = 1.6f, MomentFades = 0.4f, MomentGap = 0.35f;

    public static readonly string[] MomentKeys = ["moment_mission", "moment_best", "moment_level"];

    private struct Piece
    {
        public Vector2 Position, Velocity;
        public float Spin, Phase, Life;
        public Rgba32 Color;
    }

    // made with the component: a static table would be made at the first record, in the middle of the results
    private readonly Rgba32[] confettiColours =
    [
        Rgba32.Hex(0xFF5A5A), Rgba32.Hex(0xFFD35A), Rgba32.Hex(0x5AD36E), Rgba32.Hex(0x5AB4FF), Rgba32.Hex(0xFF8AD8), Rgba32.Hex(0xFFFFFF),
    ];

    private Piece[] pieces = Array.Empty<Piece>();
    private Xorshift rng = new(0x6C8E9CF5u);

    private Rgba32 egoColour, resultColour, scoreColour, missionColour;
    private int egoVersion = -1;
    private float egoAge, egoLastNt;
    private bool statsWas;
    private float statsAge = -1;
    private bool recordShown;
    // the best as it stood before this game's results, and when the counting score passed it
    private int bestBefore;
    private float recordAt = -1;
    private Label? statsBest;
    private Rgba32 statsBestColour;
    // the results' text as it came up, kept in a buffer of our own so nothing is made anew each game
    private char[] resultText = new char[64];
    private int resultLength;
    private int counted = -1;
    private int lastLevelUp;
    private float levelUpAge = -1;

    // this game's rewards: which are told or waiting, and the line's clock
    private bool gameWas, missionReached, bestPassed;
    private int bestAtStart, levelSeen;
    private readonly bool[] waiting = new bool[3];
    private float momentAge = -1;
    private Rgba32 momentColour;

    /// <summary>The reward being told, or null.</summary>
    public Moment? Telling { get; private set; }

    public override void Started()
    {
        egoColour = ui.egoText.Color;
        resultColour = ui.resultScoreText.Color;
        scoreColour = ui.scoreText.Color;
        missionColour = ui.missionText.Color;
        pieces = new Piece[confetti.Length];
        foreach (var c in confetti) c.Owner.SetActive(false);
        countingScore.Owner.SetActive(false);
        statsBest = ui.bestScoreTexts.FirstOrDefault(l => l.Owner.Parent == ui.statsUI);
        if (statsBest != null) statsBestColour = statsBest.Color;
        momentColour = momentLine.Color;
        momentLine.Text = "";
    }

    public override void LateStep()
    {
        float dt = World.DeltaTime;
        Praise(dt);
        Results(dt);
        MissionStamp();
        ScoreJump(dt);
        Moments(dt);
    }

    /// <summary>
    /// The mission's height, the best height passed and the level-up are each told the moment they happen:
    /// a line that pops in low in the view and a sound of its own, one at a time, gone with the game.
    /// </summary>
    private void Moments(float dt)
    {
        var gc = GameController.Instance;
        var prefs = Services.GamePreferences.Instance;
        if (!gc.GameStarted)
        {
            // a new game: nothing told yet, the best as it stands before it
            gameWas = false;
            StopMoment();
            return;
        }
        if (!gameWas)
        {
            gameWas = true;
            missionReached = bestPassed = false;
            levelSeen = 0;
            bestAtStart = prefs.BestScore;
            Array.Clear(waiting);
        }
        bool playing = gc.GameStatus == GameStatusCode.Game && !Santa.Instance.IsEnd;
        if (!playing)
        {
            // a death takes the line down; a pause keeps what is waiting
            if (Santa.Instance.IsEnd) Array.Clear(waiting);
            StopMoment();
            return;
        }
        int score = gc.Score;
        var limits = Services.MissionController.ScoreLimits;
        int limit = limits[Math.Clamp(prefs.MissionIndex, 0, limits.Length - 1)];
        if (!missionReached && score >= limit) { missionReached = true; waiting[(int)Moment.Mission] = true; }
        if (!bestPassed && bestAtStart > 0 && score > bestAtStart) { bestPassed = true; waiting[(int)Moment.Best] = true; }
        if (gc.LevelUp > levelSeen) { levelSeen = gc.LevelUp; waiting[(int)Moment.Level] = true; }

        if (momentAge >= 0) momentAge += dt;
        if (momentAge < 0 || momentAge >= MomentGap)
            for (int i = 0; i < waiting.Length; i++)
            {
                if (!waiting[i]) continue;
                waiting[i] = false;
                Telling = (Moment)i;
                momentAge = 0;
                momentLine.Text = Services.LanguageController.Instance.GetLanguageString(MomentKeys[i]);
                Services.Music.Instance.PlayMoment(momentSounds[i]);
                break;
            }
        if (momentAge < 0) return;
        if (momentAge >= MomentStays) { StopMoment(); return; }
        // pops in big and settles, then fades away
        float p = Math.Clamp(momentAge / 0.25f, 0f, 1f);
        float s = p < 0.6f ? Ease.Out(p / 0.6f) * 1.25f : 1.25f - 0.25f * Ease.Out((p - 0.6f) / 0.4f);
        momentLine.Owner.LocalScale = new Vector3(s, s, 1);
        float a = 1 - Math.Clamp((momentAge - (MomentStays - MomentFades)) / MomentFades, 0f, 1f);
        momentLine.Color = momentColour.WithAlpha((byte)(momentColour.A * a));
    }

    private void StopMoment()
    {
        if (momentAge < 0 && Telling == null) return;
        momentAge = -1;
        Telling = null;
        momentLine.Text = "";
        momentLine.Owner.LocalScale = Vector3.One;
    }


    /// <summary>Each new praise pops in (its own animation) and fades out after a while.</summary>
    private void Praise(float dt)
    {
        var label = ui.egoText;
        float nt = egoAnimator.NormalizedTime;
        if (label.TextVersion != egoVersion || nt < egoLastNt)
        {
            egoVersion = label.TextVersion;
            egoAge = 0;
        }
        egoLastNt = nt;
        egoAge += dt;
        float a = 1 - Math.Clamp((egoAge - PraiseStays) / PraiseFades, 0f, 1f);
        label.Color = egoColour.WithAlpha((byte)(egoColour.A * a));
    }

    private void Results(float dt)
    {
        bool stats = ui.statsUI.ActiveSelf;
        if (!stats) bestBefore = Services.GamePreferences.Instance.BestScore;
        if (stats && !statsWas)
        {
            statsAge = 0;
            recordAt = -1;
            recordShown = ui.newRecordText.Chars.Length > 0;
            var text = ui.resultScoreText.Chars;
            if (text.Length > resultText.Length) resultText = new char[text.Length * 2];
            text.CopyTo(resultText);
            resultLength = text.Length;
            counted = -1;
        }
        statsWas = stats;
        if (!stats)
        {
            HideConfetti();
            countingScore.Owner.SetActive(false);
            ui.resultScoreText.Color = resultColour;
            ui.newRecordText.Owner.LocalScale = Vector3.One;
            if (statsBest != null) statsBest.Color = statsBestColour;
            return;
        }
        statsAge += dt;
        if (!recordShown) return;

        // the record is told when the counting score passes the old best (or, for a tie, reaches it at the end),
        // and the best shows once the count is done: never a record under a higher best
        var (shown, done) = Count();
        int score = GameController.Instance.Score;
        if (recordAt < 0 && (shown > bestBefore || (done && score >= bestBefore)))
        {
            recordAt = statsAge;
            Launch();
        }
        if (statsBest != null) statsBest.Color = done ? statsBestColour : statsBestColour.WithAlpha(0);

        // "new record" pops in big and settles
        float p = recordAt < 0 ? 0 : Math.Clamp((statsAge - recordAt) / 0.35f, 0f, 1f);
        float pop = p <= 0 ? 0 : p < 0.6f ? Ease.Out(p / 0.6f) * 1.3f : 1.3f - 0.3f * Ease.Out((p - 0.6f) / 0.4f);
        float breathe = p >= 1 ? 1 + 0.04f * MathF.Sin((statsAge - recordAt - 0.35f) * 5f) : 1;
        ui.newRecordText.Owner.LocalScale = new Vector3(pop * breathe, pop * breathe, 1);

        if (recordAt >= 0) Confetti(dt);
    }

    /// <summary>The score counts up from 0 over the results' own label, which waits unseen until it is done.
    /// Gives the number shown and whether the count is over.</summary>
    private (int Shown, bool Done) Count()
    {
        var score = GameController.Instance.Score;
        var result = resultText.AsSpan(0, resultLength);
        float k = Math.Clamp(statsAge / CountTime, 0f, 1f);
        int shown = (int)MathF.Round(score * Ease.Out(k));
        bool done = k >= 1 || !ui.resultScoreText.Chars.SequenceEqual(result);
        countingScore.Owner.SetActive(!done);
        ui.resultScoreText.Color = done ? resultColour : resultColour.WithAlpha(0);
        if (done) return (score, true);
        if (shown == counted) return (shown, false);
        counted = shown;
        // the number inside the text (its last run of the score's digits) is what counts
        Span<char> digits = stackalloc char[12];
        score.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        int at = result.LastIndexOf(digits[..n]);
        if (at < 0) { countingScore.Compose().Add(result).Done(); return (shown, false); }
        countingScore.Compose().Add(result[..at]).Add(shown).Add(result[(at + n)..]).Done();
        return (shown, false);
    }

    private void Launch()
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            pieces[i] = new Piece
            {
                Position = new Vector2(side * rng.Range(40, 280), rng.Range(430, 500)),
                Velocity = new Vector2(side * rng.Range(-120, 420), rng.Range(-100, 520)),
                Spin = rng.Range(5, 12), Phase = rng.Range(0, MathF.Tau), Life = rng.Range(2.2f, 3.2f),
                Color = confettiColours[i % confettiColours.Length],
            };
            confetti[i].Color = pieces[i].Color;
        }
    }

    private void Confetti(float dt)
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            var o = confetti[i].Owner;
            p.Life -= dt;
            if (p.Life <= 0) { o.SetActive(false); continue; }
            // paper flutters: it falls slowly, swings sideways and turns over as it goes
            p.Velocity += new Vector2(0, -1100) * dt;
            p.Velocity *= MathF.Max(0, 1 - 1.8f * dt);
            p.Position += (p.Velocity + new Vector2(60 * MathF.Sin(p.Phase * 0.7f), 0)) * dt;
            p.Phase += p.Spin * dt;
            o.SetActive(true);
            o.LocalPosition = new Vector3(p.Position, 0);
            o.LocalScale = new Vector3(MathF.Cos(p.Phase), 1, 1);
            confetti[i].Color = p.Color.WithAlpha((byte)(255 * Math.Clamp(p.Life / 0.5f, 0f, 1f)));
        }
    }

    private void HideConfetti()
    {
        foreach (var c in confetti)
            if (c.Owner.ActiveSelf) c.Owner.SetActive(false);
    }

    /// <summary>A mission done: the stamp comes down hard on the panel's badge, beside the mission's words.</summary>
    private void MissionStamp()
    {
        if (missionAnimator.CurrentStateName != "Done")
        {
            ui.missionText.Color = missionColour;
            return;
        }
        const float length = 4.5f;
        float t = missionAnimator.NormalizedTime * length - 0.35f;
        float k = Math.Clamp(t / 0.18f, 0f, 1f);
        float s = t <= 0 ? 0 : k < 1 ? 2.6f - 1.6f * k * k : 1 + 0.12f * MathF.Max(0, 1 - (t - 0.18f) / 0.2f);
        doneMark.Owner.LocalScale = new Vector3(s * 1.6f, s * 1.6f, 1);
        doneMark.Color = Rgba32.White.WithAlpha((byte)(255 * Math.Clamp(t / 0.08f, 0f, 1f)));
        ui.missionText.Color = missionColour;
    }

    /// <summary>The level-up: the score jumps and glows gold for a moment.</summary>
    private void ScoreJump(float dt)
    {
        var gc = GameController.Instance;
        if (gc.LevelUp > lastLevelUp && gc.GameStatus == GameStatusCode.Game) levelUpAge = 0;
        lastLevelUp = gc.LevelUp;
        var o = ui.scoreText.Owner;
        if (levelUpAge < 0) return;
        levelUpAge += dt;
        float t = levelUpAge / 0.6f;
        if (t >= 1 || gc.GameStatus != GameStatusCode.Game)
        {
            levelUpAge = -1;
            o.LocalScale = Vector3.One;
            ui.scoreText.Color = scoreColour;
            return;
        }
        float s = 1 + 0.45f * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.6f)) * (1 - t);
        o.LocalScale = new Vector3(s, s, 1);
        ui.scoreText.Color = Rgba32.Lerp(InterfaceScene.Gold, scoreColour, t * t);
    }
}
