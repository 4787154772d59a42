using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zarnok.Net.Protocol;

/// <summary>
/// Reads one message with a bounds check on every value: input from the network is never trusted, so running
/// past the end or breaking a limit throws <see cref="ProtocolException"/> instead of reading stale bytes.
/// </summary>
public sealed class MessageReader
{
    private byte[] data = Array.Empty<byte>();
    private int position;
    private int end;

    public MessageReader()
    {
    }

    public MessageReader(byte[] data) => Reset(data, 0, data.Length);

    public MessageReader(byte[] data, int offset, int length) => Reset(data, offset, length);

    public void Reset(byte[] source, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > source.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }
        data = source;
        position = offset;
        end = offset + length;
    }

    public int Remaining => end - position;

    public bool AtEnd => position >= end;

    public int Position => position;

    public byte[] Buffer => data;

    private int Take(int count)
    {
        if (count < 0 || end - position < count)
        {
            throw new ProtocolException("message ends early");
        }
        var at = position;
        position += count;
        return at;
    }

    public byte ReadByte() => data[Take(1)];

    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1)
        {
            throw new ProtocolException("bad bool");
        }
        return b == 1;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(Take(2), 2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(Take(2), 2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Take(4), 4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(Take(4), 4));

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>A text of at most <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    public string ReadString(int maxBytes = ProtocolInfo.MaxStringBytes)
    {
        var len = ReadUShort();
        if (len > maxBytes)
        {
            throw new ProtocolException($"text of {len} bytes is over the limit of {maxBytes}");
        }
        return Encoding.UTF8.GetString(data, Take(len), len);
    }

    /// <summary>
    /// <see cref="ReadName()"/>, but a name already in <paramref name="known"/> comes back as the string kept
    /// there (checked when it was first read), and a new one is kept.
    /// </summary>
    public string ReadName(NameTable known)
    {
        if (end - position >= 2)
        {
            var len = data[position] | (data[position + 1] << 8);
            if (len <= ProtocolInfo.MaxNameLength * 4 && end - position - 2 >= len && known.Find(data.AsSpan(position + 2, len)) is { } kept)
            {
                position += 2 + len;
                return kept;
            }
        }
        var start = position;
        var s = ReadName();
        known.Add(data.AsSpan(start + 2, position - start - 2), s);
        return s;
    }

    /// <summary>A name: at most <see cref="ProtocolInfo.MaxNameLength"/> characters, none of them a control character.</summary>
    public string ReadName()
    {
        var s = ReadString(ProtocolInfo.MaxNameLength * 4);
        if (s.Length > ProtocolInfo.MaxNameLength)
        {
            throw new ProtocolException($"name of {s.Length} characters is over the limit of {ProtocolInfo.MaxNameLength}");
        }
        // Names end up in keys and log lines: a line break could forge a log line or join two keys into one.
        foreach (var ch in s)
        {
            if (char.IsControl(ch))
            {
                throw new ProtocolException("a name holds a control character");
            }
        }
        return s;
    }

    /// <summary>
    /// Checks a name as <see cref="ReadName"/> does without making a string (the relay passes names on as bytes);
    /// returns where the name starts, its length prefix included.
    /// </summary>
    public int SkipName()
    {
        var at = position;
        var len = ReadUShort();
        if (len > ProtocolInfo.MaxNameLength * 4)
        {
            throw new ProtocolException($"text of {len} bytes is over the limit of {ProtocolInfo.MaxNameLength * 4}");
        }
        var bytes = data.AsSpan(Take(len), len);
        Span<char> chars = stackalloc char[ProtocolInfo.MaxNameLength * 4];
        var n = Encoding.UTF8.GetChars(bytes, chars);
        if (n > ProtocolInfo.MaxNameLength)
        {
            throw new ProtocolException($"name of {n} characters is over the limit of {ProtocolInfo.MaxNameLength}");
        }
        foreach (var ch in chars[..n])
        {
            if (char.IsControl(ch))
            {
                throw new ProtocolException("a name holds a control character");
            }
        }
        return at;
    }

    public ReadOnlySpan<byte> ReadBytes(int count) => data.AsSpan(Take(count), count);

    /// <summary>A finite position or rotation (creation poses feed physics on every client).</summary>
    public Vector3 ReadFiniteVector3()
    {
        var v = ReadVector3();
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ProtocolException("position is not finite");
        }
        return v;
    }

    public Quaternion ReadFiniteQuaternion()
    {
        var q = ReadQuaternion();
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
        {
            throw new ProtocolException("rotation is not finite");
        }
        return q;
    }

    public void ExpectEnd()
    {
        if (position != end)
        {
            throw new ProtocolException($"{end - position} unexpected bytes after the message");
        }
    }
}
