using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>The room this client is in. Changes go through the server and come back to every member, this one included.</summary>
public sealed class Room
{
    private readonly RoomClient client;
    internal readonly SortedDictionary<int, Member> members = new();
    internal readonly Properties properties = new();
    internal readonly Dictionary<string, int> unconfirmed = new(StringComparer.Ordinal);
    internal bool open;
    internal bool visible;

    internal Room(RoomClient client, string name)
    {
        this.client = client;
        this.name = name;
    }

    public string name { get; }

    public int maxPlayers { get; internal set; }

    public bool publishUserId { get; internal set; }

    public bool cleanupCacheOnLeave { get; internal set; }

    public string[] propertiesListedInLobby { get; internal set; } = Array.Empty<string>();

    /// <summary>The scene the master client loaded for the room ("" before any).</summary>
    public string scene { get; internal set; } = "";

    public int masterClientId { get; internal set; }

    /// <summary>Whether newcomers may join. Setting it asks the server; the value changes when the server confirms.</summary>
    public bool isOpen
    {
        get => open;
        set => client.SetRoomFlags(value, null);
    }

    /// <summary>Whether the lobby lists the room and random joins find it. Setting it asks the server.</summary>
    public bool isVisible
    {
        get => visible;
        set => client.SetRoomFlags(null, value);
    }

    /// <summary>
    /// The room's properties as the server last told them. An array of numbers here is the room's own: a later
    /// update of its key with as many numbers is written into it (a score changing makes nothing), so copy it to
    /// keep a value.
    /// </summary>
    public IReadOnlyDictionary<string, object?> customProperties => properties;

    /// <summary>Members by actor number, lowest first.</summary>
    public IReadOnlyDictionary<int, Member> players => members;

    public int playerCount => members.Count;

    public Member? GetMember(int actorNumber) => members.GetValueOrDefault(actorNumber);

    public Member? masterClient => GetMember(masterClientId);

    /// <summary>
    /// How many of this client's updates of <paramref name="key"/> the server has not sent back yet. Updates come back
    /// in the order they were sent, so the last that many of this client's values for the key are still on their way
    /// (and the room's copy does not show them yet).
    /// </summary>
    public int UnconfirmedWrites(string key) => unconfirmed.GetValueOrDefault(key);

    /// <summary>
    /// Sends a many-key update (null removes a key); every member, this one included, hears it. The update is
    /// written out before this returns: neither it nor its values are kept, so the caller may use them again.
    /// </summary>
    public bool SetCustomProperties(Properties update) => client.SetRoomProperties(update);

    /// <summary>Sends a one-key update (written out at once, as <see cref="SetCustomProperties"/>).</summary>
    public bool SetCustomProperty(string key, object? value)
    {
        // One dictionary serves every one-key update; a call made while it is in use (from a log hook) gets its own.
        var update = oneKey ?? new Properties();
        oneKey = null;
        try
        {
            update[key] = value;
            return client.SetRoomProperties(update);
        }
        finally
        {
            update.Clear();
            oneKey = update;
        }
    }

    private Properties? oneKey = new();

    public override string ToString() => $"{name} {playerCount}/{maxPlayers}";
}
