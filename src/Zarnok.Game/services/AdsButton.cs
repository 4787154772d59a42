using Zarnok.Engine;

namespace Zarnok;

/// <summary>Keeps the advert button on its object clickable only while a rewarded advert is ready.</summary>
public sealed class AdsButton : Behaviour
{
    private Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (AdsManager.instance is { } ads && ads && button)
        {
            button!.interactable = ads.RewardedAdAvailable();
        }
    }
}
