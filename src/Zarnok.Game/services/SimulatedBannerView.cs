using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The simulated banner: an empty place at the bottom of the window until an advert is loaded into it, then a
/// strip of the standard banner size on its own canvas over the game.
/// </summary>
public sealed class SimulatedBannerView : IBannerView
{
    public const string CanvasName = "AdvertBanner";
    public const int SortingOrder = 900;

    /// <summary>The standard banner size, in canvas units.</summary>
    public static readonly Vector2 StandardSize = new(320f, 50f);

    private readonly SimulatedAdsPlatform platform;
    private Canvas? canvas;
    private int loadsStarted;

    internal SimulatedBannerView(SimulatedAdsPlatform platform, string unitId)
    {
        this.platform = platform;
        this.unitId = unitId;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<string>? OnBannerAdLoadFailed;
    public event Action<long, string>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    // A banner that expands to the whole screen would raise these; the simulated one never expands.
    public event Action? OnAdFullScreenContentOpened { add { } remove { } }

    public event Action? OnAdFullScreenContentClosed { add { } remove { } }

    public string unitId { get; }

    public string responseInfo { get; private set; } = "";

    /// <summary>The adverts loaded into this view so far.</summary>
    public int loads { get; private set; }

    public string lastKeyword { get; private set; } = "";

    public bool destroyed { get; private set; }

    /// <summary>Whether an advert is on the screen.</summary>
    public bool visible => canvas is not null && canvas && canvas.gameObject.activeSelf;

    public Canvas? bannerCanvas => canvas;

    public void LoadAd(string keyword)
    {
        var load = ++loadsStarted;
        lastKeyword = keyword;
        platform.Later(platform.settings.delay, () =>
        {
            if (destroyed || load != loadsStarted)
            {
                return; // the view went, or a newer load replaces this one
            }
            var (ok, error) = platform.Request();
            if (!ok)
            {
                OnBannerAdLoadFailed?.Invoke(error!);
                return;
            }
            loads++;
            responseInfo = platform.NextResponse(unitId);
            Draw();
            OnBannerAdLoaded?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(SimulatedAdsPlatform.ImpressionValue / 10, SimulatedAdsPlatform.Currency);
        });
    }

    private void Draw()
    {
        if (canvas is not null && canvas)
        {
            return;
        }
        canvas = Canvas.Create(CanvasName, SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var strip = UIFactory.Panel(canvas.transform, "Banner", new Color(0.98f, 0.8f, 0.2f, 1f), rounded: false);
        strip.Rect().Place(new Vector2(0.5f, 0f), Vector2.Zero, StandardSize, new Vector2(0.5f, 0f));
        var button = strip.gameObject.AddComponent<Button>();
        button.targetGraphic = strip;
        button.onClick.AddListener(() => OnAdClicked?.Invoke());
        // Only a deliberate click opens an advert: the menu's keys pass it by.
        button.navigable = false;
        var label = UIFactory.Label(strip.transform, "Test advert - banner", 18, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleCenter);
        label.Rect().Stretch();
    }

    public void Destroy()
    {
        if (destroyed)
        {
            return;
        }
        destroyed = true;
        if (canvas is not null && canvas)
        {
            EngineObject.Destroy(canvas.gameObject);
        }
        canvas = null;
        platform.banners.Remove(this);
    }
}
