using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// An advertising platform that serves its own adverts: a request is answered after the settings' delay, fails
/// with the failure rate, comes back empty unless the fill rate is met, and a full-screen advert is an overlay
/// that counts down before its reward. Every answer comes from the frame loop (routines on a platform object
/// that outlives scenes); the chance of each roll is injected, so tests decide it.
/// </summary>
public sealed class SimulatedAdsPlatform : IAdsPlatform
{
    public const string NoFillError = "No fill.";
    public const string RequestError = "Request failed: the advert service did not answer.";
    public const string ShowError = "The advert could not be opened.";
    public const string AlreadyShownError = "The advert has already been shown.";
    public const string Currency = "USD";

    /// <summary>What one impression of the simulated advert pays, in millionths.</summary>
    public const long ImpressionValue = 1200;

    private readonly Func<double> chance;
    private SimulatedAdsRunner? runner;
    private int served;

    public SimulatedAdsPlatform(AdsSettings settings, Func<double>? chance = null)
    {
        this.settings = settings;
        this.chance = chance ?? new Random().NextDouble;
    }

    /// <summary>A platform whose rolls come from a seeded generator.</summary>
    public SimulatedAdsPlatform(AdsSettings settings, int seed) : this(settings, new Random(seed).NextDouble)
    {
    }

    public AdsSettings settings { get; }

    public bool initialized { get; private set; }

    public bool eventsOnMainThread { get; private set; }

    /// <summary>The full-screen advert on the screen, if any.</summary>
    public SimulatedFullScreenAd? showing { get; internal set; }

    /// <summary>The banner views created and not destroyed.</summary>
    public readonly List<SimulatedBannerView> banners = new();

    public void DeliverEventsOnMainThread(bool onMainThread) => eventsOnMainThread = onMainThread;

    public void Initialize(Action complete) => Later(settings.delay, () =>
    {
        initialized = true;
        complete();
    });

    public void LoadInterstitial(string unitId, Action<IFullScreenAd?, string?> done) => Load(unitId, false, done);

    public void LoadRewarded(string unitId, Action<IFullScreenAd?, string?> done) => Load(unitId, true, done);

    public IBannerView CreateBannerView(string unitId)
    {
        var view = new SimulatedBannerView(this, unitId);
        banners.Add(view);
        return view;
    }

    private void Load(string unitId, bool rewarded, Action<IFullScreenAd?, string?> done) => Later(settings.delay, () =>
    {
        var (ok, error) = Request();
        done(ok ? new SimulatedFullScreenAd(this, unitId, rewarded, NextResponse(unitId)) : null, error);
    });

    /// <summary>One advert request: fails with the failure rate, else is filled with the fill rate.</summary>
    internal (bool ok, string? error) Request()
    {
        if (chance() < settings.failureRate)
        {
            return (false, RequestError);
        }
        return chance() < settings.fillRate ? (true, null) : (false, NoFillError);
    }

    /// <summary>Whether opening a full-screen advert fails this time.</summary>
    internal bool ShowFails() => chance() < settings.showFailureRate;

    internal string NextResponse(string unitId) => $"simulated response {++served} for {unitId}";

    /// <summary>Runs <paramref name="action"/> from the frame loop after <paramref name="seconds"/>, never inside the caller's call.</summary>
    internal void Later(float seconds, Action action)
    {
        if (runner is null || !runner)
        {
            var go = new GameObject("AdsPlatform");
            EngineObject.DontDestroyOnLoad(go);
            runner = go.AddComponent<SimulatedAdsRunner>();
        }
        runner.After(seconds, action);
    }
}
