/*
 * Carries a rewarded video from loading to its outcome. Started subscribes to the client and
 * requests the first video, and ShowRewardedVideo records what the next one is for. The event
 * handlers only set flags; Step acts on them once the video has closed, and both outcomes end by
 * requesting another video.
 */
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>
/// Keeps one rewarded video loaded, shows it for a higher start or a continue, and applies the outcome in
/// the frame after the service reports it.
/// </summary>
public sealed class AdsVideoController : Component
{
    [field: ThreadStatic] public static AdsVideoController Instance { get; private set; } = null!;

    /// <summary>The service to use, set by the scene before start.</summary>
    public IRewardedVideoClient service = new NoVideoService();

    private IRewardedVideoClient startRewardBasedVideo = null!;
    private bool isStartReward;
    private bool isRewardSuccess;
    private bool isVideoClosed;

    /// <summary>Six unit identifiers; the fifth and sixth repeat the second and third.</summary>
    public List<string> adVideoId = new();

    public string? LastRequestedUnit { get; private set; }

    public override void Created() => Instance = this;

    public override void Started()
    {
        startRewardBasedVideo = service;
        startRewardBasedVideo.Rewarded += HandleStartRewardBasedVideoRewarded;
        startRewardBasedVideo.Closed += HandleStartRewardBasedVideoClosed;
        RequestStartRewardedVideo();
    }

    public void ShowRewardedVideo(bool start)
    {
        isStartReward = start;
        // Both flags are cleared before Show, so events raised during that call are not wiped out.
        isRewardSuccess = false;
        isVideoClosed = false;
        startRewardBasedVideo.Show();
    }

    public bool IsRewardedVideoReady() => startRewardBasedVideo.IsLoaded;

    public void RequestStartRewardedVideo()
    {
        // Without identifiers nothing is loaded and LastRequestedUnit keeps its value.
        if (adVideoId.Count == 0) return;
        int i = World.Random.Range(0, adVideoId.Count);
        LastRequestedUnit = adVideoId[i];
        startRewardBasedVideo.Load(adVideoId[i]);
    }

    public void HandleStartRewardBasedVideoRewarded(object? sender, EventArgs args) => isRewardSuccess = true;

    public void HandleStartRewardBasedVideoClosed(object? sender, EventArgs args) => isVideoClosed = true;

    public override void Step()
    {
        // Waiting for the close rather than the reward means the two events may arrive in either
        // order between steps.
        if (!isVideoClosed) return;
        var gc = GameController.Instance;
        if (isRewardSuccess)
        {
            // A start video leads into a new game with or without the reward; only the argument to
            // InitGame differs. A continue video without the reward goes to the stats instead.
            if (isStartReward)
            {
                gc.InitGame(true);
                gc.GameStatus = GameStatusCode.Game;
            }
            else
            {
                gc.GameStatus = GameStatusCode.Game;
                gc.ContinueGame();
            }
            gc.GameOver = false;
            UIController.Instance.UpdateUI();
            RequestStartRewardedVideo();
            isRewardSuccess = false;
        }
        else
        {
            if (isStartReward)
            {
                gc.InitGame(false);
                gc.GameStatus = GameStatusCode.Game;
                gc.GameOver = false;
                UIController.Instance.UpdateUI();
            }
            else gc.GoToStats();
            RequestStartRewardedVideo();
        }
        // Left set, this flag would apply an outcome again on the next step.
        isVideoClosed = false;
    }
}
