using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// A simulated full-screen advert: a canvas over everything with the advert's title, a countdown and a close
/// button. The countdown runs on real time; when it ends the advert is finished (a rewarded one has paid its
/// reward) and the close button says so.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const string CanvasName = "AdvertOverlay";
    public const int SortingOrder = 1000;

    public float remaining;
    public bool rewarded;
    public Text? countdown;
    public Text? title;
    public Button? closeButton;
    public Button? advertButton;

    private Action? finished;
    private Action? clicked;
    private Action? closed;

    public bool isFinished { get; private set; }

    private static readonly WorldLocal<Counter> open = new(static () => new Counter());

    /// <summary>How many adverts this world shows.</summary>
    private sealed class Counter
    {
        public int count;
    }

    /// <summary>Whether a full-screen advert is on the screen now (it needs the pointer free, whatever the match wants).</summary>
    public static bool isAnyOpen => open.Value.count > 0;

    public bool isClosed { get; private set; }

    public static AdOverlay Open(bool rewarded, float seconds, Action finished, Action clicked, Action closed)
    {
        EventSystem.Ensure();
        var canvas = Canvas.Create(CanvasName, SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var overlay = canvas.gameObject.AddComponent<AdOverlay>();
        overlay.rewarded = rewarded;
        overlay.remaining = MathF.Max(0f, seconds);
        overlay.finished = finished;
        overlay.clicked = clicked;
        overlay.closed = closed;
        overlay.Build();
        // The keys and the pad find the close button first.
        canvas.gameObject.AddComponent<UISelectOnOpen>().firstSelected = overlay.closeButton;
        if (overlay.remaining <= 0f)
        {
            overlay.Finish();
        }
        return overlay;
    }

    protected override void Awake() => open.Value.count++;

    protected override void OnDestroy() => open.Value.count--;

    private void Build()
    {
        var back = UIFactory.Panel(transform, "Background", new Color(0.04f, 0.05f, 0.08f, 0.97f), rounded: false);
        back.Rect().Stretch();
        var card = UIFactory.Panel(back.transform, "Card", new Color(0.16f, 0.2f, 0.3f, 1f));
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 400f));
        advertButton = card.gameObject.AddComponent<Button>();
        advertButton.targetGraphic = card;
        advertButton.onClick.AddListener(() => clicked?.Invoke());
        // Only a deliberate click opens the advertiser's page: the keys reach the close button alone.
        advertButton.navigable = false;
        title = UIFactory.Label(card.transform, rewarded ? "Rewarded advert" : "Advert", 40, null, TextAnchor.MiddleCenter, "Title");
        title.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(680f, 60f), new Vector2(0.5f, 1f));
        var body = UIFactory.Label(card.transform, "Test advert - the simulated advertising platform", 22,
            new Color(0.75f, 0.8f, 0.9f), TextAnchor.MiddleCenter, "Body");
        body.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(680f, 40f));
        countdown = UIFactory.Label(back.transform, "", 26, null, TextAnchor.MiddleCenter, "Countdown");
        countdown.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(600f, 40f), new Vector2(0.5f, 0f));
        closeButton = UIFactory.Button(back.transform, "Close", "Close");
        closeButton.Rect().Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(140f, 48f), new Vector2(1f, 1f));
        closeButton.onClick.AddListener(Close);
        ShowCountdown();
    }

    protected override void Update()
    {
        if (isFinished)
        {
            return;
        }
        // Unscaled time keeps the countdown running even when the game's time scale is zero.
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 0f)
        {
            remaining = 0f;
            Finish();
        }
        ShowCountdown();
    }

    private void Finish()
    {
        if (isFinished)
        {
            return;
        }
        // Set before the text and the callback: ShowCountdown reads it to pick the final wording,
        // and a repeated call stops at the check above.
        isFinished = true;
        ShowCountdown();
        finished?.Invoke();
    }

    private void ShowCountdown()
    {
        if (!countdown)
        {
            return;
        }
        // Rounding up shows 4.2 as 5 and 0.3 as 1, so a countdown that is still running does not
        // read 0.
        var seconds = (int)MathF.Ceiling(remaining);
        countdown!.text = isFinished
            ? rewarded ? "Reward earned" : "Advert finished"
            : rewarded ? $"Reward in {seconds} s" : $"Advert ends in {seconds} s";
    }

    /// <summary>Closes the advert, as the close button does; a rewarded advert closed before its countdown ends pays nothing.</summary>
    public void Close()
    {
        if (isClosed)
        {
            return;
        }
        isClosed = true;
        // Marks the countdown as over without calling Finish, so an early close skips the finished
        // callback and a later Update does nothing.
        isFinished = true;
        Destroy(gameObject);
        closed?.Invoke();
    }
}
