using System.Collections;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// Development only (--match-time, --die, --kill, --wait): shortens every match and its wait for players to the
/// given lengths and, when asked, has an opponent kill the local player a few seconds into the match, so the death
/// screen and the end come quickly.
/// </summary>
internal sealed class DevMatch : Behaviour
{
    public int? matchTime;
    public float? dieAfter;
    public float? killAfter;
    public int? waitTime;

    public static void Begin(int? matchTime, float? dieAfter, float? killAfter, int? waitTime = null)
    {
        var go = new GameObject("DevMatch");
        DontDestroyOnLoad(go);
        var dev = go.AddComponent<DevMatch>();
        dev.matchTime = matchTime;
        dev.dieAfter = dieAfter;
        dev.killAfter = killAfter;
        dev.waitTime = waitTime;
    }

    protected override void Awake() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        // The menu's network manager exists once its scene is loaded; the match reads the wait from it.
        if (waitTime is { } wait && NetworkManagerCustom.GetInstance() is { } network && network)
        {
            network.waitingForPlayersTime = wait;
            network.findingMatchTime = Math.Min(network.findingMatchTime, wait / 2);
        }
        if (GameManager.GetInstance() is not { } gm)
        {
            return;
        }
        if (matchTime is { } t)
        {
            gm.matchTime = t;
        }
        if (dieAfter is { } s)
        {
            StartCoroutine(Kill(gm, s, true));
        }
        if (killAfter is { } k)
        {
            StartCoroutine(Kill(gm, k, false));
        }
    }

    /// <summary>An opponent kills the local player (<paramref name="die"/>), or the local player kills an opponent.</summary>
    private static IEnumerator Kill(GameManager gm, float after, bool die)
    {
        yield return new WaitUntil(() => !gm || gm.gameStatus == GameStatus.Playing);
        yield return new WaitForSeconds(after);
        var me = gm ? gm.localPlayer : null;
        var opponent = FindObjectsOfType<Player>().FirstOrDefault(p => me && p.teamIndex != me!.teamIndex);
        if (!me || !opponent)
        {
            yield break;
        }
        var (victim, killer) = die ? (me!, opponent!) : (opponent!, me!);
        if (killer.GetView() is { } view)
        {
            victim.CmdTakeDamage(victim.health + victim.shield, view.viewID);
        }
    }
}
