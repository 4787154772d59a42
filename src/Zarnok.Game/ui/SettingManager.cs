using Zarnok.Engine;

namespace Zarnok;

/// <summary>The settings panel. The match asks it for the waiting advert and closes it at game over; the panel comes with the settings.</summary>
public class SettingManager : Behaviour
{
    private static readonly WorldInstance<SettingManager> single = new();

    public static SettingManager? Instance { get => single.Value; set => single.Value = value; }

    public int waitingAdRequests { get; private set; }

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
