namespace UpTheFlue.Platform;

/// <summary>What the game asks of the platform's game service (achievements and a leaderboard).</summary>
public interface IGameServiceClient
{
    void Activate();
    /// <summary>Starts a sign-in; the completion comes in a later frame, never inside this call.</summary>
    void Authenticate(Action<bool> completion);
    bool IsSignedIn { get; }
    void ReportProgress(string achievementId, double percent, Action<bool> completion);
    void ReportScore(long score, string leaderboardId, Action<bool> completion);
    void ShowAchievements();
    void ShowLeaderboard();
}
