using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>A room as the lobby lists it.</summary>
public sealed class RoomInfo
{
    public string name = "";
    public int playerCount;
    public int maxPlayers;
    public bool isOpen;

    /// <summary>Only the lobby-visible properties.</summary>
    public Properties customProperties = new();

    public override string ToString() => $"{name} {playerCount}/{maxPlayers}";
}
