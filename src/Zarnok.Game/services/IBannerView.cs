namespace Zarnok;

/// <summary>The banner's place on the screen; each load puts a new advert in it.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;

    event Action<string>? OnBannerAdLoadFailed;

    event Action<long, string>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    string responseInfo { get; }

    /// <summary>Loads an advert into the view; the request carries one keyword.</summary>
    void LoadAd(string keyword);

    void Destroy();
}
