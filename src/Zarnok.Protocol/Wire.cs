/*
 * Adds the protocol's compound values to NetDataWriter. PutName checks a name and hands it to
 * PutText, which writes a two-byte length and then the UTF-8 bytes; the vector methods write bare
 * floats in a fixed order.
 */
using System.Numerics;
using System.Text;
using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Writes the wire's compound values (texts with a byte length, vectors) onto a LiteNetLib writer.</summary>
public static class Wire
{
    public static void PutText(this NetDataWriter w, string? s, int maxBytes = ProtocolInfo.MaxStringBytes)
    {
        s ??= "";
        var len = Encoding.UTF8.GetByteCount(s);
        if (len > maxBytes)
        {
            throw new ArgumentException($"text of {len} bytes is over the limit of {maxBytes}");
        }
        w.Put((ushort)len);
        // EnsureFit may replace the buffer, so w.Data is read only after it. GetBytes does not
        // move the writer's position; without SetPosition the next Put would overwrite the text.
        w.EnsureFit(len);
        Encoding.UTF8.GetBytes(s, 0, s.Length, w.Data, w.Length);
        w.SetPosition(w.Length + len);
    }

    /// <summary>A name (room, nickname, prefab, method, scene): checked against the name limit before it is sent.</summary>
    public static void PutName(this NetDataWriter w, string? s)
    {
        s ??= "";
        if (s.Length > ProtocolInfo.MaxNameLength)
        {
            throw new ArgumentException($"\"{s[..16]}...\" is longer than {ProtocolInfo.MaxNameLength} characters");
        }
        foreach (var ch in s)
        {
            if (char.IsControl(ch))
            {
                throw new ArgumentException($"the name \"{s.Replace("\n", "\\n")}\" holds a control character");
            }
        }
        // UTF-8 needs at most three bytes per char, so this byte limit cannot trip after the
        // length check above.
        w.PutText(s, ProtocolInfo.MaxNameLength * 4);
    }

    public static void PutVector3(this NetDataWriter w, Vector3 v)
    {
        w.Put(v.X);
        w.Put(v.Y);
        w.Put(v.Z);
    }

    public static void PutQuaternion(this NetDataWriter w, Quaternion q)
    {
        w.Put(q.X);
        w.Put(q.Y);
        w.Put(q.Z);
        w.Put(q.W);
    }
}
