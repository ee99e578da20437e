namespace UpTheFlue.Platform;

/// <summary>
/// The rewarded video of our own: a short sponsor card for one of our other games. A load is ready about
/// a second after it is asked for (or never, when videos are switched off); a shown card runs for a few
/// seconds. Its two notifications are raised from <see cref="Update"/>: the reward when the card has run
/// to its end, the close at the first update after the player closed it.
/// </summary>
public sealed class LocalVideoService : IRewardedVideoClient
{
    public const float LoadSeconds = 1f;
    public const float CardSeconds = 5f;

    private readonly bool available;
    private float loading = -1;
    private bool closedPending;
    private bool rewardGiven;

    // read once here: the framework makes its empty arguments on first use, which would be in the first card
    private readonly EventArgs none = EventArgs.Empty;

    public LocalVideoService(bool available) => this.available = available;

    public event EventHandler? Rewarded;
    public event EventHandler? Closed;

    public bool IsLoaded { get; private set; }

    /// <summary>The card is on screen.</summary>
    public bool Showing { get; private set; }

    /// <summary>Seconds the card has run.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The card has run to its end (the reward is earned).</summary>
    public bool Finished => Showing && Elapsed >= CardSeconds;

    /// <summary>How many cards were shown, counting the one on screen.</summary>
    public int Shows { get; private set; }

    /// <summary>The unit of the last load asked for.</summary>
    public string? Unit { get; private set; }

    /// <summary>Whether a card is ready and how far a load has come (-1: none asked for), as a replay's game began with them.</summary>
    public (bool Available, bool Loaded, float Loading) State => (available, IsLoaded, loading);

    public void SetState(bool loaded, float loadingSeconds)
    {
        IsLoaded = loaded;
        loading = available ? loadingSeconds : -1;
    }

    public void Load(string unitId)
    {
        if (!available) return;
        Unit = unitId;
        if (!IsLoaded) loading = 0;
    }

    public void Show()
    {
        if (!IsLoaded || Showing) return;
        IsLoaded = false;
        Showing = true;
        Elapsed = 0;
        closedPending = false;
        rewardGiven = false;
        Shows++;
    }

    /// <summary>The player closes the card: it goes at once, the notification follows at the next update.</summary>
    public void Close()
    {
        if (!Showing) return;
        Showing = false;
        closedPending = true;
    }

    /// <summary>Once a frame with the frame's time.</summary>
    public void Update(float dt)
    {
        if (loading >= 0)
        {
            loading += dt;
            if (loading >= LoadSeconds)
            {
                loading = -1;
                IsLoaded = true;
            }
        }
        if (closedPending)
        {
            closedPending = false;
            Closed?.Invoke(this, none);
            return;
        }
        if (!Showing) return;
        Elapsed += dt;
        if (!rewardGiven && Elapsed >= CardSeconds)
        {
            rewardGiven = true;
            Rewarded?.Invoke(this, none);
        }
    }
}
