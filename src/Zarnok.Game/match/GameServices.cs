using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The one place a world's process-wide managers are made: the program that starts the world (the desktop game,
/// an offline match, a benchmark, a test) installs the set it needs before its first scene, and scenes only look
/// them up. Each lives on its own object kept across scene loads; a copy placed in a scene still removes itself.
/// </summary>
public static class GameServices
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    /// <summary>What this world was given.</summary>
    private sealed class State
    {
        public GameServiceSet installed;

        // Made here: inside a scene's build a component wakes (and claims its Instance) only once the build is done.
        public WPDatabaseManager? accounts;
        public NetworkManagerCustom? network;
    }

    /// <summary>The managers installed in the calling thread's world so far.</summary>
    public static GameServiceSet installed => local.Value.installed;

    /// <summary>Makes each manager of <paramref name="set"/> the world does not hold yet; those it holds are kept.</summary>
    public static void Install(GameServiceSet set)
    {
        // The store first: the others read their settings from it as they wake.
        if (set.HasFlag(GameServiceSet.Store))
        {
            Keep<DataManager>(DataManager.Instance, "DataManager");
        }
        if (set.HasFlag(GameServiceSet.Version))
        {
            Keep<VersionManager>(VersionManager.Instance, "VersionManager");
        }
        if (set.HasFlag(GameServiceSet.Catalog))
        {
            Keep<ItemsManager>(ItemsManager.GetInstance(), "ItemsManager");
        }
        if (set.HasFlag(GameServiceSet.Accounts))
        {
            local.Value.accounts = Keep<WPDatabaseManager>(WPDatabaseManager.Instance, "WPDatabaseManager");
        }
        if (set.HasFlag(GameServiceSet.Ads))
        {
            Keep<AdsManager>(AdsManager.instance, AdsName);
        }
        if (set.HasFlag(GameServiceSet.Network))
        {
            // It keeps itself across scene loads, as a copy placed in a scene would.
            local.Value.network = Keep<NetworkManagerCustom>(NetworkManagerCustom.GetInstance(), "NetworkManager", keep: false);
        }
        local.Value.installed |= set;
    }

    /// <summary>The name of the advertising manager's object.</summary>
    public const string AdsName = "AdsManager";

    /// <summary>The account client; a scene that needs it says so clearly when its program did not install it.</summary>
    public static WPDatabaseManager accounts => Require(WPDatabaseManager.Instance ?? local.Value.accounts, GameServiceSet.Accounts);

    /// <summary>The network manager, installed by every program that plays matches.</summary>
    public static NetworkManagerCustom network => Require(NetworkManagerCustom.GetInstance() ?? local.Value.network, GameServiceSet.Network);

    private static T Require<T>(T? service, GameServiceSet which) where T : Behaviour =>
        service is not null && service
            ? service
            : throw new InvalidOperationException($"no {typeof(T).Name} in this world: the program must install {which} with GameServices.Install before its scenes");

    private static T Keep<T>(T? existing, string name, bool keep = true) where T : Behaviour, new()
    {
        if (existing is not null && existing)
        {
            return existing;
        }
        var go = new GameObject(name);
        var made = go.AddComponent<T>()!;
        if (keep)
        {
            EngineObject.DontDestroyOnLoad(go);
        }
        return made;
    }
}
