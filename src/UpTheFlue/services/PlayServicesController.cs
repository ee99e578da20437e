using UpTheFlue.Interface;
using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>
/// Keeps the game service in step: automatic sign-in at start when the player was signed in last time,
/// sign-in on demand for the two screens, the mission achievements and the best score.
/// </summary>
public sealed class PlayServicesController : Component
{
    [field: ThreadStatic] public static PlayServicesController Instance { get; private set; } = null!;

    // made with the controller: both are first needed at a game over, and a static one would be made then
    private readonly Action<bool> ignored = _ => { };

    public IGameServiceClient client = new OfflineGameService();

    /// <summary>The identifiers from the configuration, handed to <see cref="GPGSIds"/> at creation.</summary>
    public IReadOnlyList<string> achievementIds = Array.Empty<string>();
    public string leaderboardId = "";

    private bool checkStart;
    private bool checkActivation;
    private bool checkAchievements;
    private bool checkHighscore;

    public override void Created()
    {
        Instance = this;
        GPGSIds.Set(achievementIds, leaderboardId);
        if (GamePreferences.Instance.GooglePlayServicesLogIn == 1) client.Activate();
    }

    public override void Started()
    {
        checkStart = true;
        checkActivation = false;
        checkAchievements = false;
        checkHighscore = false;
    }

    public override void Step()
    {
        if (client is OfflineGameService offline) offline.Deliver();
        if (checkStart)
        {
            if (GamePreferences.Instance.GooglePlayServicesLogIn == 1) client.Authenticate(_ => CheckAndUpdateBestScoreData());
            checkStart = false;
        }
        if (checkActivation) client.Authenticate(OnDemandCompletion);
    }

    private void OnDemandCompletion(bool success)
    {
        if (success) CheckAndUpdateBestScoreData();
        UIController.Instance.UpdateGPSStatusText("");
        if (checkAchievements) { client.ShowAchievements(); checkAchievements = false; }
        if (checkHighscore) { client.ShowLeaderboard(); checkHighscore = false; }
        checkActivation = false;
    }

    public void OnClickShowAchievements() => ShowScreen(achievements: true);

    public void OnClickShowHighscore() => ShowScreen(achievements: false);

    /// <summary>Opens a screen at once when signed in; otherwise signs in first and opens it when that completes.</summary>
    private void ShowScreen(bool achievements)
    {
        if (client.IsSignedIn)
        {
            if (achievements) client.ShowAchievements();
            else client.ShowLeaderboard();
            CheckAndUpdateBestScoreData();
            return;
        }
        client.Activate();
        UIController.Instance.UpdateGPSStatusText(LanguageController.Instance.GetLanguageString("ui_please_wait"));
        checkActivation = true;
        if (achievements) checkAchievements = true;
        else checkHighscore = true;
    }

    public void CheckAndUpdateBestScoreData()
    {
        UnlockBestScoreAchievements(GamePreferences.Instance.BestScore);
        SendBestScore(GamePreferences.Instance.BestScore);
    }

    public void SaveGPServicesLogInStatus() =>
        GamePreferences.Instance.GooglePlayServicesLogIn = client.IsSignedIn ? 1 : 0;

    public void UnlockBestScoreAchievements(int bestScore)
    {
        var ids = GPGSIds.Achievements;
        for (int k = 0; k < MissionController.ScoreLimits.Length; k++)
        {
            if (bestScore < MissionController.ScoreLimits[k]) return;
            if (GamePreferences.Instance.MissionIndex >= k) client.ReportProgress(ids[k], 100.0, ignored);
        }
    }

    public void SendBestScore(int bestScore) =>
        client.ReportScore(bestScore, GPGSIds.leaderboard_highscore ?? "", ignored);
}
