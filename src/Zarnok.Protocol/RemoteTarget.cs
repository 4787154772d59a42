namespace Zarnok.Net.Protocol;

/// <summary>Who runs a remote call.</summary>
public enum RemoteTarget : byte
{
    /// <summary>Every member: the sender at once, the others when the call arrives.</summary>
    All = 0,
    /// <summary>Every member, the sender included, in the order the server relays them.</summary>
    AllViaServer = 1,
    /// <summary>Every member but the sender.</summary>
    Others = 2,
    /// <summary>The master client (through the server, even when the sender is the master).</summary>
    Master = 3,
    /// <summary>One member, named by actor number.</summary>
    Player = 4,
}
