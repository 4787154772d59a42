using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The game's advertising: one banner, one interstitial and one rewarded advert. The two full-screen kinds are
/// loaded as soon as the platform is ready and again after each showing; a rewarded advert the player watched to
/// the end becomes <see cref="adCompletedEvent"/>, which the menu and the HUD answer by crediting
/// <see cref="rewardCoins"/>. One process-wide instance; a later copy destroys its object.
/// </summary>
public class AdsManager : Behaviour
{
    public const string CompletedText = "Ad Complete!";

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public AdsManager? instance;
        public int rewardCoins = 1000;
        public int rewardRequests;
        public int completedRequest;
        public Action<string>? adFailed;
        public Action<string>? adCompleted;
        public Action<string>? debugLog;
        public IAdsPlatform? platform;
    }

    public static AdsManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The coins listeners credit when the next completion event arrives; set by every rewarded request.</summary>
    public static int rewardCoins { get => S.rewardCoins; set => S.rewardCoins = value; }

    /// <summary>The number of the last rewarded request (each <see cref="ShowRewardedVideo"/> is one more).</summary>
    public static int rewardRequest => S.rewardRequests;

    /// <summary>
    /// The request whose advert the last completion paid for: a screen that asked for an advert credits a
    /// completion only when it is its own, so one advert is credited once, by the one who asked for it.
    /// </summary>
    public static int completedRewardRequest => S.completedRequest;

    /// <summary>
    /// Raised only when a loaded rewarded advert fails to open; failed loads and interstitial
    /// failures are just logged.
    /// </summary>
    public static event Action<string>? adFailedEvent { add => S.adFailed += value; remove => S.adFailed -= value; }

    /// <summary>A watched rewarded advert: raised once per advert, carrying "Ad Complete!".</summary>
    public static event Action<string>? adCompletedEvent { add => S.adCompleted += value; remove => S.adCompleted -= value; }

    public static event Action<string>? OnDebugLog { add => S.debugLog += value; remove => S.debugLog -= value; }

    /// <summary>The advertising platform in use; the simulated one with the content's settings unless a host or test sets another.</summary>
    public static IAdsPlatform platform
    {
        get => S.platform ??= new SimulatedAdsPlatform(AdsSettings.current);
        set => S.platform = value;
    }

    /// <summary>
    /// Records the last ShowBanner or HideBanner call, not whether a view exists: LoadBannerAd can
    /// create a view and DestroyBanner can remove one without touching it.
    /// </summary>
    private bool showBanner;
    /// <summary>
    /// The unit identifiers and the keyword are read from the settings when the component is
    /// constructed, so settings replaced later do not reach an existing manager.
    /// </summary>
    public string bannerUnitId = AdsSettings.current.bannerUnitId;
    public string interstitialUnitId = AdsSettings.current.interstitialUnitId;
    public string rewardedUnitId = AdsSettings.current.rewardedUnitId;

    /// <summary>The one keyword every banner request carries.</summary>
    public string bannerKeyword = AdsSettings.current.bannerKeyword;

    private IBannerView? bannerView;
    private IFullScreenAd? interstitialAd;
    private IFullScreenAd? rewardedAd;

    // A load answered after a newer one started, or after the manager went, is dropped.
    private int interstitialLoads;
    private int rewardedLoads;

    // Set while a rewarded advert is on the screen and its reward has not been credited yet.
    private bool rewardOwed;

    // The request the advert on the screen answers.
    private int showingRequest;

    public bool isBannerWanted => showBanner;

    public bool hasBannerView => bannerView is not null;

    protected override void Awake()
    {
        // A destroyed instance tests as false, so a new manager can take its place; only another
        // live one makes this copy destroy its object.
        if (instance && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        // A copy turned away in Awake must not initialise the platform a second time.
        if (instance == this)
        {
            Initialize();
        }
    }

    protected override void OnDestroy()
    {
        // A rejected copy is destroyed too, and must leave the real instance registered.
        if (instance != this)
        {
            return;
        }
        instance = null;
        DestroyBanner();
        interstitialAd?.Destroy();
        interstitialAd = null;
        rewardedAd?.Destroy();
        rewardedAd = null;
    }

    public void Initialize()
    {
        var p = platform;
        // Asked for before the platform starts, so that it is in place for the first callback.
        p.DeliverEventsOnMainThread(true);
        p.Initialize(() =>
        {
            // The answer may come after this manager was destroyed; loading then would request
            // adverts it no longer manages.
            if (!this)
            {
                return;
            }
            DebugLog("Ads initialization complete.");
            LoadInterstitialAd();
            LoadRewardedAd();
        });
    }

    /// <summary>
    /// Hands the message to the OnDebugLog listeners first, then to the engine log; ErrorLog does
    /// the same at error level.
    /// </summary>
    public static void DebugLog(string msg)
    {
        S.debugLog?.Invoke(msg);
        Debug.Log(msg);
    }

    private static void ErrorLog(string msg)
    {
        S.debugLog?.Invoke(msg);
        Debug.LogError(msg);
    }

    // ---- rewarded

    public void ShowRewardedVideo(int reward)
    {
        rewardCoins = reward;
        S.rewardRequests++;
        ShowRewardedAd();
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is null || !rewardedAd.CanShowAd())
        {
            ErrorLog("rewardedAd ad is not ready yet.");
            return;
        }
        DebugLog("Showing rewarded ad.");
        rewardOwed = true;
        showingRequest = S.rewardRequests;
        rewardedAd.Show(() =>
        {
            DebugLog("rewardMsg ");
            CreditReward();
        });
    }

    /// <summary>The one completion of a watched advert: a second report of the same advert credits nothing.</summary>
    private void CreditReward()
    {
        if (!rewardOwed)
        {
            return;
        }
        rewardOwed = false;
        S.completedRequest = showingRequest;
        S.adCompleted?.Invoke(CompletedText);
    }

    public bool RewardedAdAvailable() => rewardedAd is not null && rewardedAd.CanShowAd();

    /// <summary>
    /// Replaces the held advert: the old one is released first, so RewardedAdAvailable is false
    /// until a new one arrives. A load that fails leaves rewardedAd null and starts no further load
    /// itself.
    /// </summary>
    public void LoadRewardedAd()
    {
        if (rewardedAd is not null)
        {
            DebugLog("Destroying RewardedAd.");
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        DebugLog("Loading the rewraded ad.");
        // Each load captures its own number. If load 2 starts before load 1 is answered, the first
        // answer compares 1 with 2 and its advert is destroyed instead of being taken as the
        // current one.
        var load = ++rewardedLoads;
        platform.LoadRewarded(rewardedUnitId, (ad, error) =>
        {
            if (!this || load != rewardedLoads)
            {
                ad?.Destroy();
                return;
            }
            // Neither an advert nor an error means an unfilled request, logged as "no advert"; an
            // advert that arrives with an error is released unused.
            if (ad is null || error is not null)
            {
                ErrorLog("rewarded ad failed to load an ad with error : " + (error ?? "no advert"));
                ad?.Destroy();
                return;
            }
            DebugLog("rewarded ad loaded with response : " + ad.responseInfo);
            rewardedAd = ad;
            RegisterRewardedHandlers(ad);
        });
    }

    private void RegisterRewardedHandlers(IFullScreenAd ad)
    {
        // The paid impression is the platform's revenue report, not the player's reward: it credits nothing.
        ad.OnAdPaid += (value, currency) => DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "rewarded ad paid {0} {1}.", value, currency));
        ad.OnAdImpressionRecorded += () => DebugLog("rewarded ad recorded an impression.");
        ad.OnAdClicked += () => DebugLog("rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => DebugLog("rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            DebugLog("rewarded ad full screen content closed.");
            DebugLog("Rewarded Ad full screen content closed.");
            // Closing ends the claim: a reward has to be reported before this event, and one
            // reported after it credits nothing.
            rewardOwed = false;
            // Only the advert still held starts a reload; an event from one already replaced would
            // otherwise throw away its successor.
            if (this && rewardedAd == ad)
            {
                LoadRewardedAd();
            }
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            ErrorLog("rewarded ad failed to open full screen content with error : " + error);
            ErrorLog("Rewraded ad failed to open full screen content with error : " + error);
            rewardOwed = false;
            S.adFailed?.Invoke(error);
            if (this && rewardedAd == ad)
            {
                LoadRewardedAd();
            }
        };
    }

    // ---- interstitial

    public bool InterstitialAdAvailable() => interstitialAd is not null && interstitialAd.CanShowAd();

    public void ShowInterstitialAd()
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            DebugLog("Showing interstitial ad.");
            interstitialAd.Show();
        }
        else
        {
            ErrorLog("Interstitial ad is not ready yet.");
        }
    }

    /// <summary>
    /// Works as LoadRewardedAd does but with its own counter, so a new rewarded load does not
    /// invalidate an interstitial one still waiting for its answer.
    /// </summary>
    public void LoadInterstitialAd()
    {
        if (interstitialAd is not null)
        {
            DebugLog("Destroying InterstitialAd.");
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        DebugLog("Loading the interstitial ad.");
        var load = ++interstitialLoads;
        platform.LoadInterstitial(interstitialUnitId, (ad, error) =>
        {
            if (!this || load != interstitialLoads)
            {
                ad?.Destroy();
                return;
            }
            if (ad is null || error is not null)
            {
                ErrorLog("interstitial ad failed to load an ad with error : " + (error ?? "no advert"));
                ad?.Destroy();
                return;
            }
            DebugLog("Interstitial ad loaded with response : " + ad.responseInfo);
            interstitialAd = ad;
            RegisterInterstitialHandlers(ad);
        });
    }

    private void RegisterInterstitialHandlers(IFullScreenAd ad)
    {
        // The invariant culture writes 0.5 with a point whatever the player's locale, so the log
        // reads the same everywhere.
        ad.OnAdPaid += (value, currency) => DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", value, currency));
        ad.OnAdImpressionRecorded += () => DebugLog("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => DebugLog("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => DebugLog("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            DebugLog("Interstitial ad full screen content closed.");
            DebugLog("Interstitial Ad full screen content closed.");
            if (this && interstitialAd == ad)
            {
                LoadInterstitialAd();
            }
        };
        // Unlike a rewarded failure, this one raises no adFailedEvent; it is logged and a
        // replacement is requested.
        ad.OnAdFullScreenContentFailed += error =>
        {
            ErrorLog("Interstitial ad failed to open full screen content with error : " + error);
            if (this && interstitialAd == ad)
            {
                LoadInterstitialAd();
            }
        };
    }

    // ---- banner

    public virtual void ShowBanner()
    {
        showBanner = true;
        LoadBannerAd();
    }

    /// <summary>
    /// Destroys the view rather than concealing it, so the next ShowBanner creates a new view and
    /// requests a new advert.
    /// </summary>
    public virtual void HideBanner()
    {
        showBanner = false;
        DestroyBanner();
    }

    public void ToggleBanner()
    {
        if (showBanner)
        {
            HideBanner();
        }
        else
        {
            ShowBanner();
        }
    }

    /// <summary>
    /// Reuses an existing view, so repeated calls request again on the same banner; a view is
    /// created only when there is none, as on the first call or after DestroyBanner.
    /// </summary>
    public void LoadBannerAd()
    {
        if (bannerView is null)
        {
            CreateBannerView();
        }
        DebugLog("Loading banner ad.");
        bannerView!.LoadAd(bannerKeyword);
    }

    private void CreateBannerView()
    {
        DebugLog("Creating banner view");
        if (bannerView is not null)
        {
            DestroyBanner();
        }
        // The load handler captures this local, so a late event still reads the response of its
        // own view after bannerView has been cleared or replaced.
        var view = platform.CreateBannerView(bannerUnitId);
        bannerView = view;
        view.OnBannerAdLoaded += () => DebugLog("Banner view loaded an ad with response : " + view.responseInfo);
        view.OnBannerAdLoadFailed += error => ErrorLog("Banner view failed to load an ad with error : " + error);
        view.OnAdPaid += (value, currency) => DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value, currency));
        view.OnAdImpressionRecorded += () => DebugLog("Banner view recorded an impression.");
        view.OnAdClicked += () => DebugLog("Banner view was clicked.");
        view.OnAdFullScreenContentOpened += () => DebugLog("Banner view full screen content opened.");
        view.OnAdFullScreenContentClosed += () => DebugLog("Banner view full screen content closed.");
    }

    public void DestroyBanner()
    {
        if (bannerView is not null)
        {
            DebugLog("Destroying banner ad.");
            bannerView.Destroy();
            bannerView = null;
        }
    }
}
