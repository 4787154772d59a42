namespace Zarnok;

/// <summary>
/// An interstitial or rewarded advert of the simulated platform. Showing it opens a full-window overlay that
/// counts down; a rewarded advert's reward is earned when the countdown ends, and closing before that earns
/// nothing. The impression is recorded and paid when the overlay opens.
/// </summary>
public sealed class SimulatedFullScreenAd : IFullScreenAd
{
    private readonly SimulatedAdsPlatform platform;
    private bool shown;
    private bool destroyed;

    internal SimulatedFullScreenAd(SimulatedAdsPlatform platform, string unitId, bool rewarded, string responseInfo)
    {
        this.platform = platform;
        this.unitId = unitId;
        this.rewarded = rewarded;
        this.responseInfo = responseInfo;
    }

    public event Action<long, string>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;

    public string unitId { get; }

    public bool rewarded { get; }

    public string responseInfo { get; }

    /// <summary>The overlay while the advert is on the screen.</summary>
    public AdOverlay? overlay { get; private set; }

    public bool CanShowAd() => !shown && !destroyed;

    public void Show(Action? rewardEarned = null)
    {
        if (!CanShowAd())
        {
            var why = destroyed ? "The advert was destroyed." : AlreadyShown;
            platform.Later(0f, () => OnAdFullScreenContentFailed?.Invoke(why));
            return;
        }
        shown = true;
        platform.Later(0f, () =>
        {
            if (destroyed)
            {
                return;
            }
            if (platform.ShowFails())
            {
                OnAdFullScreenContentFailed?.Invoke(SimulatedAdsPlatform.ShowError);
                return;
            }
            platform.showing = this;
            overlay = AdOverlay.Open(rewarded, platform.settings.countdownSeconds,
                finished: () =>
                {
                    if (rewarded)
                    {
                        rewardEarned?.Invoke();
                    }
                },
                clicked: () => OnAdClicked?.Invoke(),
                closed: () =>
                {
                    overlay = null;
                    if (platform.showing == this)
                    {
                        platform.showing = null;
                    }
                    OnAdFullScreenContentClosed?.Invoke();
                });
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(SimulatedAdsPlatform.ImpressionValue, SimulatedAdsPlatform.Currency);
        });
    }

    private const string AlreadyShown = SimulatedAdsPlatform.AlreadyShownError;

    /// <summary>Frees the advert; an overlay still open stays until it is closed.</summary>
    public void Destroy() => destroyed = true;
}
