/*
 * Begin creates a carrier object and installs the ad services, then the object's coroutine polls
 * the ads manager until it can serve the chosen kind and makes one show call.
 */
using System.Collections;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>Development: shows one test advert as soon as the advertising manager has it loaded.</summary>
public sealed class AdPreview : Behaviour
{
    public string kind = "rewarded";

    public static void Begin(string kind)
    {
        var go = new GameObject("AdPreview");
        // The coroutine lives on this object, so a scene change during the wait must not destroy
        // it.
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<AdPreview>().kind = kind;
        GameServices.Install(GameServiceSet.Ads);
    }

    protected override void Start() => StartCoroutine(Show());

    private IEnumerator Show()
    {
        // A banner waits only for the manager, with no availability check; nothing here times out.
        yield return new WaitUntil(() => AdsManager.instance is { } a && a
            && (kind == "banner" || (kind == "rewarded" ? a.RewardedAdAvailable() : a.InterstitialAdAvailable())));
        var ads = AdsManager.instance!;
        switch (kind)
        {
            case "banner":
                ads.ShowBanner();
                break;
            case "interstitial":
                ads.ShowInterstitialAd();
                break;
            default:
                ads.ShowRewardedVideo(50);
                break;
        }
    }
}
