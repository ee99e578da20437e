namespace UpTheFlue.Platform;

/// <summary>
/// No game service at all (a scene built without one: tests, the control listing): it never signs anyone
/// in and shows nothing. Completions are delivered on the next frame, as the local service does.
/// </summary>
public sealed class OfflineGameService : IGameServiceClient
{
    private readonly List<Action<bool>> pending = new();

    public bool IsSignedIn => false;
    public void Activate() { }
    public void Authenticate(Action<bool> completion) => pending.Add(completion);
    public void ReportProgress(string achievementId, double percent, Action<bool> completion) { }
    public void ReportScore(long score, string leaderboardId, Action<bool> completion) { }
    public void ShowAchievements() { }
    public void ShowLeaderboard() { }

    /// <summary>Called once a frame by the owner: completes the sign-ins asked for before it.</summary>
    public void Deliver()
    {
        if (pending.Count == 0) return;
        var now = pending.ToArray();
        pending.Clear();
        foreach (var c in now) c(false);
    }
}
