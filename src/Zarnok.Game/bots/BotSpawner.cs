using System.Globalization;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// Tops a public room up with bots during the final countdown, one a second, on the master client: each an
/// ordinary networked player owned by the room, with a random avatar, weapon, badge and grenade from the catalog.
/// </summary>
public class BotSpawner : Behaviour, ITeamFiller
{
    public string bot_prefix = "Player";

    /// <summary>The bot character templates; one is picked at random per bot (the player template when empty).</summary>
    public Prefab[] templates = Array.Empty<Prefab>();

    /// <summary>Display names; an empty entry means a generated one.</summary>
    public string[] names = Array.Empty<string>();

    public readonly System.Random random = MatchRandom.Fork();

    public bool spawning { get; private set; }

    public int spawned { get; private set; }

    protected override void Start()
    {
        foreach (var n in names)
        {
            Debug.Log(n);
        }
        spawning = true;
        InvokeRepeating(nameof(SpawnBot), 0f, 1f);
    }

    /// <summary>Adds one bot when this client is the master of a public room that is not full, in the last seconds before the start.</summary>
    public void SpawnBot()
    {
        if (!Network.isMasterClient || NetworkManagerCustom.privateMatch || Network.room is not { } room || GameManager.GetInstance() is not { } gm)
        {
            return;
        }
        var count = FindObjectsOfType<PlayerBot>().Length;
        var maxPlayers = NetworkManagerCustom.GetInstance() is { } nm ? nm.maxPlayers : 12;
        var t = RoomExtensions.GetTime(room);
        if (count >= maxPlayers || t < -gm.readyTime || t > 0)
        {
            return;
        }
        var template = templates.Length > 0 ? templates[random.Next(templates.Length)].name : PlayerTemplate();
        var name = bot_prefix + random.Next(1, 9999).ToString("0000", CultureInfo.InvariantCulture);
        if (names.Length > 0 && names[random.Next(names.Length)] is { Length: > 0 } given)
        {
            name = given;
        }
        var team = gm.GetTeamFill();
        var items = ItemsManager.GetInstance();
        var weapon = items?.GetRandomWeapon() ?? "";
        var grade = items?.GetWeaponItem(weapon)?.grade ?? 1;
        var profile = items is not null ? items.GetProfileItem(items.GetRandomProfile())?.name ?? "" : "";
        var data = Player.CreationData(name, team, true, items?.GetRandomAvatar() ?? "", weapon, profile, grade,
            items?.GetRandomGrenade() ?? "", "AmmoX2", "MagsX2", "GrenadesX2");
        var position = gm.GetSpawnPosition(team, out var rotation, true);
        if (Network.InstantiateRoomObject(template, position, rotation, 0, data) is null)
        {
            return;
        }
        spawned++;
        RoomExtensions.AddSize(room, team, 1);
    }

    /// <summary>Cancels the repeating "SpawnBot" call; the match stops it once the clock reaches 0.</summary>
    public void StopSpawning()
    {
        spawning = false;
        CancelInvoke(nameof(SpawnBot));
    }

    private static string PlayerTemplate() =>
        NetworkManagerCustom.GetInstance() is { playerTemplates.Length: > 0 } m ? m.playerTemplates[0].name : "Player";
}
