using Zarnok.Engine;

namespace Zarnok;

/// <summary>Kept for a desktop store build; no such store is here, so it does nothing and raises nothing.</summary>
public class SteamManager : Behaviour
{
    private static readonly WorldInstance<SteamManager> single = new();
    private static readonly WorldLocal<Holder> events = new(static () => new Holder());

    private sealed class Holder
    {
        public Action<string>? connectionFailedEvent;
    }

    public uint app_id;
    public bool init;
    public bool connectionFailedEventCalled;
    public bool initCalled;

    public static SteamManager? instance { get => single.Value; set => single.Value = value; }

    /// <summary>The main menu listens; nothing raises it.</summary>
    public static event Action<string>? connectionFailedEvent { add => events.Value.connectionFailedEvent += value; remove => events.Value.connectionFailedEvent -= value; }

    protected override void Awake() => single.Claim(this);

    protected override void OnDestroy() => single.Release(this);
}
