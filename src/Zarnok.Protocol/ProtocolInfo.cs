namespace Zarnok.Net.Protocol;

/// <summary>Wire constants shared by the client library and the room server. Every limit is checked on read.</summary>
public static class ProtocolInfo
{
    /// <summary>Raised whenever a message layout changes; a server and a client of different versions refuse each other.</summary>
    public const byte Version = 2;

    /// <summary>Reliable-ordered channel: room operations, calls, creation and destruction.</summary>
    public const byte ReliableChannel = 0;

    /// <summary>Sequenced channel: the state stream.</summary>
    public const byte StateChannel = 1;

    public const int ChannelCount = 2;

    /// <summary>Room names, nicknames, user ids, prefab, method and scene names, application id and game version.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Byte length of one text value inside properties, call arguments or creation data.</summary>
    public const int MaxStringBytes = 1024;

    public const int MaxArrayLength = 1024;

    /// <summary>Nesting of object arrays inside values.</summary>
    public const int MaxValueDepth = 4;

    public const int MaxPropertyCount = 64;

    public const int MaxLobbyKeys = 16;

    /// <summary>A reliable message above this size drops its sender.</summary>
    public const int MaxReliableMessageBytes = 16 * 1024;

    /// <summary>A state datagram every connection carries whole: the library's smallest MTU (1024) less its sequenced header.</summary>
    public const int MaxStateDatagramBytes = 1020;

    /// <summary>What the relay writes ahead of its records (event, count) and ahead of each (sender, view, sequence, time, length).</summary>
    public const int RelayHeaderBytes = 3;

    public const int RelayRecordHeaderBytes = 16;

    /// <summary>One object's state record: the most that still reaches every member in one relayed datagram.</summary>
    public const int MaxStateRecordBytes = MaxStateDatagramBytes - RelayHeaderBytes - RelayRecordHeaderBytes;

    /// <summary>Network views on one networked object.</summary>
    public const int MaxViewsPerObject = 16;

    /// <summary>View ids of a member's objects are actor × this + 1..this-1; ids below it belong to scene objects.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>Text a client sends, unconnected, to measure a region's round trip; the server answers with its region.</summary>
    public const string RegionProbe = "zarnok-room-probe";
}
