using System.Collections;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// A way into a match without the menu: the process-wide managers a match and the way back need (the store, the
/// catalog, the network manager, advertising), then a public match, or a private one joined by name and created
/// when there is none of that name yet.
/// </summary>
public sealed class QuickMatch : Behaviour
{
    public string? privateName;
    public string region = "Auto";

    /// <summary>The last error the network manager reported, if any.</summary>
    public string? failure { get; private set; }

    private bool triedCreate;

    public static QuickMatch Begin(string? privateName, string? region)
    {
        var go = new GameObject("QuickMatch");
        DontDestroyOnLoad(go);
        GameServices.Install(GameServiceSet.QuickMatch);
        var quick = go.AddComponent<QuickMatch>();
        quick.privateName = privateName;
        quick.region = string.IsNullOrEmpty(region) ? "Auto" : region!;
        return quick;
    }

    protected override void Start()
    {
        NetworkManagerCustom.connectionFailedEvent += OnFailed;
        NetworkManagerCustom.StartMatch(privateName is not null, false, privateName ?? "", region);
    }

    protected override void OnDestroy() => NetworkManagerCustom.connectionFailedEvent -= OnFailed;

    private void OnFailed(string message)
    {
        failure = message;
        Debug.LogWarning("Match: " + message);
        if (privateName is not null && !triedCreate && !Network.inRoom)
        {
            // No private room of that name yet: make it.
            triedCreate = true;
            StartCoroutine(CreateWhenDisconnected());
        }
    }

    private IEnumerator CreateWhenDisconnected()
    {
        yield return new WaitUntil(() => Network.state == ClientState.Disconnected);
        NetworkManagerCustom.StartMatch(true, true, privateName!, region);
    }
}
