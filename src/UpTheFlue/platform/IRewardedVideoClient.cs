namespace UpTheFlue.Platform;

/// <summary>What the game asks of the platform's rewarded-video service.</summary>
public interface IRewardedVideoClient
{
    event EventHandler? Rewarded;
    event EventHandler? Closed;
    void Load(string unitId);
    void Show();
    bool IsLoaded { get; }
}
