using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Interface;

/// <summary>Shares the score or the game as a proposed microblog post.</summary>
public sealed class TwitterController : Component
{
    [field: ThreadStatic] public static TwitterController Instance { get; private set; } = null!;

    private readonly string sharePath;
    private readonly string gameLink;

    public TwitterController(string sharePath, string gameLink)
    {
        this.sharePath = sharePath;
        this.gameLink = gameLink;
    }

    public override void Created() => Instance = this;

    private static string L(string key) => LanguageController.Instance.GetLanguageString(key);

    /// <summary>The address of the score share; the post text is percent-encoded as one query value.</summary>
    public string ScoreShareAddress()
    {
        var text = L("twitter_share_score_status_start") + GameController.Instance.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + L("twitter_share_score_status_end") + "\n" + L("twitter_share_score_action") + gameLink;
        return sharePath + Uri.EscapeDataString(text);
    }

    public string GameShareAddress()
    {
        var text = L("twitter_share_game_action") + "\n" + L("twitter_share_game_download") + gameLink;
        return sharePath + Uri.EscapeDataString(text);
    }

    public void ShareScore() => World.Links.Open(ScoreShareAddress());

    public void ShareGame() => World.Links.Open(GameShareAddress());
}
