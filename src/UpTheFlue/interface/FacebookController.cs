using UpTheFlue.Platform;

namespace UpTheFlue.Interface;

/// <summary>Shares the game on the social network's feed.</summary>
public sealed class FacebookController : Component
{
    [field: ThreadStatic] public static FacebookController Instance { get; private set; } = null!;

    private readonly string AppID;
    private readonly string sharePath;
    private readonly string gameLink;

    public FacebookController(string appId, string sharePath, string gameLink)
    {
        AppID = appId;
        this.sharePath = sharePath;
        this.gameLink = gameLink;
    }

    public override void Created() => Instance = this;

    public string ShareAddress() =>
        sharePath + "app_id=" + Uri.EscapeDataString(AppID) + "&link=" + Uri.EscapeDataString(gameLink);

    public void ShareGame() => World.Links.Open(ShareAddress());
}
