/*
 * Carries a room's whole state to the client that just entered it. Write and Read go through the
 * same fields in the same order with no tags between them, so a field added, moved or resized in
 * one must change in the other too. The members come last, behind a two-byte count.
 */
using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// The join reply: the room with its settings, properties, scene and members, this client among them as
/// <see cref="actor"/>. The room's cached creations follow it, one message each.
/// </summary>
public readonly record struct JoinedMessage(
    string room,
    bool created,
    int actor,
    int masterActor,
    byte maxPlayers,
    bool isOpen,
    bool isVisible,
    bool publishUserId,
    bool cleanupCacheOnLeave,
    IReadOnlyList<string> lobbyKeys,
    Properties properties,
    string scene,
    IReadOnlyList<MemberEntry> members)
{
    public const EventCode Code = EventCode.Joined;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutName(room);
        w.Put(created);
        w.Put(actor);
        w.Put(masterActor);
        w.Put(maxPlayers);
        w.Put(isOpen);
        w.Put(isVisible);
        w.Put(publishUserId);
        w.Put(cleanupCacheOnLeave);
        ValueCodec.WriteNames(w, lobbyKeys);
        ValueCodec.WriteProperties(w, properties);
        w.PutName(scene);
        w.Put((ushort)members.Count);
        foreach (var m in members)
        {
            m.Write(w);
        }
    }

    /// <summary>
    /// Expects the reader to stand just past the code byte, which Write puts first and this does
    /// not read.
    /// </summary>
    public static JoinedMessage Read(MessageReader r)
    {
        var room = r.ReadName();
        var created = r.ReadBool();
        var actor = r.ReadInt();
        var master = r.ReadInt();
        var max = r.ReadByte();
        var isOpen = r.ReadBool();
        var isVisible = r.ReadBool();
        var publishUserId = r.ReadBool();
        var cleanup = r.ReadBool();
        var keys = ValueCodec.ReadNames(r);
        var props = ValueCodec.ReadProperties(r);
        var scene = r.ReadName();
        var n = r.ReadUShort();
        // The count is only a claim, so the bytes left cap the reserved space: 60000 with 40 bytes
        // left reserves 40 slots, and the sixth entry throws, as each takes at least 8 bytes.
        var members = new List<MemberEntry>(Math.Min((int)n, r.Remaining));
        for (var i = 0; i < n; i++)
        {
            members.Add(MemberEntry.Read(r));
        }
        r.ExpectEnd();
        return new JoinedMessage(room, created, actor, master, max, isOpen, isVisible, publishUserId, cleanup, keys, props, scene, members);
    }
}
