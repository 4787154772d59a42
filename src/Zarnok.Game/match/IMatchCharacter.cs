using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// A character as the match sees it: its team, whether it is this client's player, what a death screen says of
/// it, and the calls the match makes on it (the game over, the respawn, the reward). The character implements it;
/// the match manager, the room flow and the score tally know no more of it.
/// </summary>
public interface IMatchCharacter
{
    int teamIndex { get; }

    /// <summary>In play (false for the menu's preview).</summary>
    bool isActif { get; set; }

    string myName { get; }

    /// <summary>The object of whatever killed the character last (null for none).</summary>
    GameObject? killedBy { get; }

    /// <summary>Seconds from a death to the respawn.</summary>
    float respawnTime { get; }

    GameObject gameObject { get; }

    /// <summary>The human character this client made for its player.</summary>
    bool IsLocalPlayer();

    NetworkView? GetView();

    Team GetTeam();

    /// <summary>Ends the match for everyone with <paramref name="teamWinner"/> as the winner.</summary>
    void CmdGameOver(int teamWinner);

    /// <summary>Asks everyone to bring the character back.</summary>
    void CmdRespawn();

    /// <summary>The coins the match pays the character's player.</summary>
    int GetRewardCoins();
}
