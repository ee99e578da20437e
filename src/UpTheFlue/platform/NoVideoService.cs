namespace UpTheFlue.Platform;

/// <summary>No video service (a scene built without one): no video ever loads.</summary>
public sealed class NoVideoService : IRewardedVideoClient
{
    public event EventHandler? Rewarded { add { } remove { } }
    public event EventHandler? Closed { add { } remove { } }
    public void Load(string unitId) { }
    public void Show() { }
    public bool IsLoaded => false;
}
