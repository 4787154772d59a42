using Zarnok.Engine;

namespace Zarnok;

/// <summary>The settings panel. The match asks it for the waiting advert and closes it at game over; the panel comes with the settings.</summary>
public class SettingManager : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public SettingManager? Instance;
    }

    public static SettingManager? Instance { get => S.Instance; set => S.Instance = value; }

    public int waitingAdRequests { get; private set; }

    protected override void Awake()
    {
        if (Instance && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public virtual void OnShowWaitingAd() => waitingAdRequests++;

    public virtual void HideSetting()
    {
    }
}
