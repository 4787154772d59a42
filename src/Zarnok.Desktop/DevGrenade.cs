/*
 * Start launches a coroutine that waits for the match, picks a spot, spawns the grenade prefab
 * half a unit above it and hands it to the player with zero speed.
 */
using System.Collections;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>Development only (--grenade): once the offline match stands, drops a live grenade between the dummies.</summary>
internal sealed class DevGrenade : Behaviour
{
    public OfflineMatch? match;
    public string template = "Grenade_Frag";

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        // With zero dummies requested, this passes as soon as the player exists.
        yield return new WaitUntil(() => match && match!.player && match.dummyPlayers.Count == match.dummies);
        var player = match!.player!;
        // The dummies' mean position, moved 1.5 back against the player's facing: dummies at z 10
        // and 12, facing +Z, give 9.5. Without dummies there is no mean, so 4 ahead of the player.
        var at = match.dummyPlayers.Count > 0
            ? match.dummyPlayers.Aggregate(Vector3.Zero, (s, d) => s + d.transform.position) / match.dummyPlayers.Count - player.transform.forward * 1.5f
            : player.transform.position + player.transform.forward * 4f;
        if (Resources.Load(template) is not { } prefab)
        {
            Debug.LogError($"--grenade: there is no grenade named {template}");
            yield break;
        }
        var go = PoolManager.Spawn(prefab, at + Vector3.UnitY * 0.5f, MathUtil.LookRotation(-Vector3.UnitY), 0f, false, true);
        if (go?.GetComponent<Grenade>() is { } grenade)
        {
            grenade.SetOwner(player, true);
            grenade.speed = 0f; // dropped, not thrown
        }
    }
}
