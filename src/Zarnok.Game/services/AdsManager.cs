using Zarnok.Engine;

namespace Zarnok;

/// <summary>The advertising manager. The match shows and hides the banner through it; adverts come with the advertising platform.</summary>
public class AdsManager : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public AdsManager? instance;
    }

    public static AdsManager? instance { get => S.instance; set => S.instance = value; }

    public bool showBanner;

    protected override void Awake()
    {
        if (instance && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public virtual void ShowBanner() => showBanner = true;

    public virtual void HideBanner() => showBanner = false;
}
