/*
 * Each step tries both halves of a mission: ShowMission announces the stored one once play has
 * started, and MissionDone checks the score against its limit at the results. Both take the
 * mission from the saved MissionIndex and share one text field and animator. Two flags hold each
 * to a single run until Init or InitGame clears them.
 */
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>Twelve score missions taken one after another: announced once a game, judged at the results.</summary>
public sealed class MissionController : Component
{
    [field: ThreadStatic] public static MissionController Instance { get; private set; } = null!;

    public Animator animatorMission = null!;

    private bool isShowMission;
    private bool isMissionDone;
    /// <summary>The score each mission asks for, in turn; the best-score achievements climb the same steps.</summary>
    internal static readonly int[] ScoreLimits = [25, 50, 75, 100, 150, 200, 250, 300, 350, 400, 450, 500];

    /// <summary>
    /// Must stay below ScoreLimits: static initializers run in textual order, and this one reads
    /// its length.
    /// </summary>
    private static readonly string[] TextKeys = Enumerable.Range(0, ScoreLimits.Length).Select(i => "mission_text_" + i).ToArray();

    public bool IsShowMission => isShowMission;
    public bool IsMissionDone => isMissionDone;

    public override void Created() => Instance = this;

    public override void Started() => Init();

    public void Init()
    {
        isShowMission = false;
        isMissionDone = false;
        animatorMission.Rebind();
    }

    public void InitGame() => Init();

    public override void Step()
    {
        ShowMission();
        MissionDone();
    }

    private static string MissionText(int i) =>
        LanguageController.Instance.GetLanguageString(i >= 0 && i < TextKeys.Length ? TextKeys[i] : "mission_text_" + i);

    public void ShowMission()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus != GameStatusCode.Game || !gc.GameStarted || isShowMission) return;
        // The flag stays unset here, so the announcement waits until the tutorial text is empty.
        if (GamePreferences.Instance.Tutorial != 0 && UIController.Instance.tutorialText.Text.Length > 0) return;
        UIController.Instance.missionText.Text = MissionText(GamePreferences.Instance.MissionIndex);
        animatorMission.SetTrigger("isShow");
        isShowMission = true;
    }

    public void MissionDone()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus != GameStatusCode.Stats || isMissionDone) return;
        int i = GamePreferences.Instance.MissionIndex;
        // a stored index outside the missions is treated as the last one
        int limitIndex = Math.Clamp(i, 0, ScoreLimits.Length - 1);
        // Reaching the limit exactly counts; a lower score leaves the flag unset.
        if (gc.Score < ScoreLimits[limitIndex]) return;
        UIController.Instance.missionText.Text = MissionText(i);
        animatorMission.SetTrigger("isDone");
        // Moves one mission per game, however high the score: 500 at index 0 stores 1. The last
        // index, 11, stays and is judged again.
        if (i < ScoreLimits.Length - 1) GamePreferences.Instance.MissionIndex = i + 1;
        isMissionDone = true;
    }
}
