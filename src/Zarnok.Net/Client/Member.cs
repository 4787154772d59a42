namespace Zarnok.Net;

/// <summary>A member of the current room.</summary>
public sealed class Member
{
    internal readonly Room room;

    internal Member(Room room, int actorNumber, string nickName, string userId, bool isLocal)
    {
        this.room = room;
        this.actorNumber = actorNumber;
        this.nickName = nickName;
        this.userId = userId;
        this.isLocal = isLocal;
    }

    /// <summary>Given by the server in join order, never reused within the room.</summary>
    public int actorNumber { get; }

    public string nickName { get; internal set; }

    /// <summary>Empty unless the room publishes user ids.</summary>
    public string userId { get; }

    public bool isLocal { get; }

    public bool isMasterClient => room.masterClientId == actorNumber;

    public override string ToString() => $"#{actorNumber} {nickName}";
}
