using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// What another member may write into the room's match properties: the clock ("time") and the team sizes
/// ("size") only the master, within their range; a team's score ("score") anyone, never below 0 and never past
/// what this client saw scored (<see cref="ScoreSeen"/>). Other keys are not the match's and pass.
/// </summary>
public static class RoomPropertyRules
{
    private const string NotMaster = "a write of the match clock or team sizes from a member that is not the master client";
    private const string BadClock = "a match clock out of its range";
    private const string BadSizes = "team sizes out of their range";
    private const string BadScore = "a score below 0 or past the points scored";

    /// <summary>Whether the room takes another member's value for <paramref name="key"/>; a refusal is logged once per sender and kind.</summary>
    public static bool Accept(int senderActor, string key, object? value)
    {
        if (Network.room is not { } room)
        {
            return true;
        }
        string? refused = null;
        switch (key)
        {
            case RoomExtensions.time:
                var end = GameManager.GetInstance() is { } manager ? manager.matchTime : short.MaxValue;
                refused = senderActor != room.masterClientId ? NotMaster
                    : value is short t && t >= -NetworkManagerCustom.WaitingForPlayersTime() && t <= end ? null : BadClock;
                break;
            case RoomExtensions.size:
                var most = room.maxPlayers > 0 ? room.maxPlayers : byte.MaxValue;
                refused = senderActor != room.masterClientId ? NotMaster
                    : value is int[] { Length: 2 } s && s[0] >= 0 && s[1] >= 0 && s[0] <= most && s[1] <= most ? null : BadSizes;
                break;
            case RoomExtensions.score:
                refused = value is int[] { Length: 2 } score && Within(ScoreSeen.For(room), score) ? null : BadScore;
                break;
        }
        if (refused is null)
        {
            return true;
        }
        // A score past what was seen here can come from an honest member too, when this client joined between a kill's
        // count and its score: that refusal is information, the others are warnings.
        Network.Refuse(senderActor, refused, null, key, refused == BadScore ? LogType.Log : LogType.Warning);
        return false;
    }

    private static bool Within(ScoreSeen seen, int[] score) =>
        score[0] >= 0 && score[1] >= 0 && score[0] <= seen.Ceiling(0) && score[1] <= seen.Ceiling(1);
}
