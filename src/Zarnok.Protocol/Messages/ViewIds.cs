/*
 * Carries an id list as a one-byte count and four bytes per id; both directions enforce the same
 * count range, so Read accepts any list Write produces.
 */
using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The view ids of one networked object: a count of 1 to <see cref="ProtocolInfo.MaxViewsPerObject"/>, then the ids.</summary>
public static class ViewIds
{
    public static void Write(NetDataWriter w, int[] ids)
    {
        // Checked before the first Put, so a refused list leaves nothing half-written.
        if (ids.Length == 0 || ids.Length > ProtocolInfo.MaxViewsPerObject)
        {
            throw new ArgumentException($"{ids.Length} views on one object (1 to {ProtocolInfo.MaxViewsPerObject})");
        }
        // At most 16 here, so the cast loses nothing; three ids take 1 + 3 × 4 = 13 bytes.
        w.Put((byte)ids.Length);
        foreach (var id in ids)
        {
            w.Put(id);
        }
    }

    public static int[] Read(MessageReader r)
    {
        var n = r.ReadByte();
        // A bad count throws before any array is allocated.
        if (n == 0 || n > ProtocolInfo.MaxViewsPerObject)
        {
            throw new ProtocolException($"{n} views on one object");
        }
        var ids = new int[n];
        for (var i = 0; i < n; i++)
        {
            ids[i] = r.ReadInt();
        }
        return ids;
    }
}
