namespace Zarnok;

/// <summary>
/// The advertising platform the advertising manager talks to: initialization, loading the two full-screen kinds
/// and creating the banner view. Every callback and event arrives on the game's main thread, from the frame loop,
/// never from inside the call that asked for it.
/// </summary>
public interface IAdsPlatform
{
    /// <summary>Asks for every advert event to be delivered on the game's main thread.</summary>
    void DeliverEventsOnMainThread(bool onMainThread);

    /// <summary>Starts the platform; <paramref name="complete"/> runs once it is ready.</summary>
    void Initialize(Action complete);

    /// <summary>Loads an interstitial for the unit; the callback gets the advert, or null and the error's text.</summary>
    void LoadInterstitial(string unitId, Action<IFullScreenAd?, string?> done);

    /// <summary>Loads a rewarded advert for the unit; the callback gets the advert, or null and the error's text.</summary>
    void LoadRewarded(string unitId, Action<IFullScreenAd?, string?> done);

    /// <summary>A banner view of the standard size at the bottom of the screen, empty until an advert is loaded into it.</summary>
    IBannerView CreateBannerView(string unitId);
}
