namespace Zarnok;

/// <summary>A loaded interstitial or rewarded advert, shown at most once.</summary>
public interface IFullScreenAd
{
    /// <summary>The value (in millionths) and currency code the impression earned.</summary>
    event Action<long, string>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    /// <summary>The advert could not be shown; the text says why.</summary>
    event Action<string>? OnAdFullScreenContentFailed;

    /// <summary>A description of the response the advert came with.</summary>
    string responseInfo { get; }

    bool CanShowAd();

    /// <summary>Shows the advert; for a rewarded advert <paramref name="rewardEarned"/> runs when the player has earned the reward.</summary>
    void Show(Action? rewardEarned = null);

    void Destroy();
}
