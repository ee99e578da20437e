using UpTheFlue.Interface;
using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>
/// The game service's identifiers: twelve mission achievements and the leaderboard (configuration). Each
/// game thread holds its own, set when the game's <see cref="PlayServicesController"/> is created.
/// </summary>
public static class GPGSIds
{
    [ThreadStatic] public static string? achievement_mission_25m;
    [ThreadStatic] public static string? achievement_mission_50m;
    [ThreadStatic] public static string? achievement_mission_75m;
    [ThreadStatic] public static string? achievement_mission_100m;
    [ThreadStatic] public static string? achievement_mission_150m;
    [ThreadStatic] public static string? achievement_mission_200m;
    [ThreadStatic] public static string? achievement_mission_250m;
    [ThreadStatic] public static string? achievement_mission_300m;
    [ThreadStatic] public static string? achievement_mission_350m;
    [ThreadStatic] public static string? achievement_mission_400m;
    [ThreadStatic] public static string? achievement_mission_450m;
    [ThreadStatic] public static string? achievement_mission_500m;
    [ThreadStatic] public static string? leaderboard_highscore;

    // filled by Set: read at every game over, so it is not built anew each time
    [ThreadStatic] private static string[]? achievements;

    /// <summary>The achievements in mission order.</summary>
    public static IReadOnlyList<string> Achievements => achievements ?? [];

    public static void Set(IReadOnlyList<string> achievements, string leaderboard)
    {
        if (achievements.Count != 12) throw new ArgumentException("twelve achievement identifiers are needed");
        achievement_mission_25m = achievements[0]; achievement_mission_50m = achievements[1];
        achievement_mission_75m = achievements[2]; achievement_mission_100m = achievements[3];
        achievement_mission_150m = achievements[4]; achievement_mission_200m = achievements[5];
        achievement_mission_250m = achievements[6]; achievement_mission_300m = achievements[7];
        achievement_mission_350m = achievements[8]; achievement_mission_400m = achievements[9];
        achievement_mission_450m = achievements[10]; achievement_mission_500m = achievements[11];
        leaderboard_highscore = leaderboard;
        GPGSIds.achievements ??= new string[12];
        for (int i = 0; i < 12; i++) GPGSIds.achievements[i] = achievements[i];
    }
}

/// <summary>
/// Keeps the game service in step: automatic sign-in at start when the player was signed in last time,
/// sign-in on demand for the two screens, the mission achievements and the best score.
/// </summary>
public sealed class PlayServicesController : Component
{
    [field: ThreadStatic] public static PlayServicesController Instance { get; private set; } = null!;

    private static readonly int[] Thresholds = { 25, 50, 75, 100, 150, 200, 250, 300, 350, 400, 450, 500 };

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
        for (int k = 0; k < Thresholds.Length; k++)
        {
            if (bestScore < Thresholds[k]) return;
            if (GamePreferences.Instance.MissionIndex >= k) client.ReportProgress(ids[k], 100.0, _ => { });
        }
    }

    public void SendBestScore(int bestScore) =>
        client.ReportScore(bestScore, GPGSIds.leaderboard_highscore ?? "", _ => { });
}
