using Zarnok.Engine;

namespace Zarnok;

/// <summary>The settings panel. The match asks it for the waiting advert and closes it at game over; the panel comes with the settings.</summary>
public class SettingManager : Behaviour
{
    private static readonly WorldInstance<SettingManager> single = new();

    public static SettingManager? Instance { get => single.Value; set => single.Value = value; }

    public int waitingAdRequests { get; private set; }

    /// <summary>Launches after which the menu asks for a rating.</summary>
    public int RateUsLanches = 3;

    /// <summary>Launches after which the menu offers the launch advert.</summary>
    public int ShowLanchAdLanches = 2;

    /// <summary>Seconds after the store page opened before the rating reward is paid.</summary>
    public float RateUsWaitingDelay = 6f;

    /// <summary>The store page address (a build setting).</summary>
    public string url_android = "";

    /// <summary>Opens the settings panel (the panel comes with the settings).</summary>
    public virtual void ShowSetting()
    {
    }

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
    }

    protected override void OnDestroy()
    {
        single.Release(this);
    }

    public virtual void OnShowWaitingAd() => waitingAdRequests++;

    public virtual void HideSetting()
    {
    }
}
