using System.Numerics;
using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// Typed values as the room service carries them (properties, call arguments, creation data, state records):
/// a type tag, then the value. Supported: null, byte, short, int, float, bool, string, Vector2, Vector3,
/// Quaternion, int[] and object[] of these.
/// </summary>
public static class ValueCodec
{
    private enum Tag : byte
    {
        Null = 0,
        Byte = 1,
        Short = 2,
        Int = 3,
        Float = 4,
        Bool = 5,
        String = 6,
        Vector2 = 7,
        Vector3 = 8,
        Quaternion = 9,
        IntArray = 10,
        ObjectArray = 11,
    }

    /// <summary>Whether <paramref name="value"/> can be sent as it is.</summary>
    public static bool IsSupported(object? value, int depth = 0) => value switch
    {
        null or byte or short or int or float or bool or string or Vector2 or Vector3 or Quaternion => true,
        int[] a => a.Length <= ProtocolInfo.MaxArrayLength,
        object?[] a => depth < ProtocolInfo.MaxValueDepth && a.Length <= ProtocolInfo.MaxArrayLength && AllSupported(a, depth + 1),
        _ => false,
    };

    private static bool AllSupported(object?[] values, int depth)
    {
        foreach (var v in values)
        {
            if (!IsSupported(v, depth))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A small whole number boxed once for all (what the reader hands out), larger ones boxed afresh.</summary>
    public static object Box(short v) => Boxed(v);

    public static object Box(int v) => Boxed(v);

    public static object Box(bool v) => v ? True : False;

    public static object Box(byte v) => Boxed(v);

    public static void Write(NetDataWriter w, object? value, int depth = 0)
    {
        switch (value)
        {
            case null:
                w.Put((byte)Tag.Null);
                break;
            case byte b:
                w.Put((byte)Tag.Byte);
                w.Put(b);
                break;
            case short s:
                w.Put((byte)Tag.Short);
                w.Put(s);
                break;
            case int i:
                w.Put((byte)Tag.Int);
                w.Put(i);
                break;
            case float f:
                w.Put((byte)Tag.Float);
                w.Put(f);
                break;
            case bool b:
                w.Put((byte)Tag.Bool);
                w.Put(b ? (byte)1 : (byte)0);
                break;
            case string s:
                w.Put((byte)Tag.String);
                w.PutText(s);
                break;
            case Vector2 v:
                w.Put((byte)Tag.Vector2);
                w.Put(v.X);
                w.Put(v.Y);
                break;
            case Vector3 v:
                w.Put((byte)Tag.Vector3);
                w.PutVector3(v);
                break;
            case Quaternion q:
                w.Put((byte)Tag.Quaternion);
                w.PutQuaternion(q);
                break;
            case int[] a:
                CheckLength(a.Length);
                w.Put((byte)Tag.IntArray);
                w.Put((ushort)a.Length);
                foreach (var x in a)
                {
                    w.Put(x);
                }
                break;
            case object?[] a:
                CheckLength(a.Length);
                if (depth >= ProtocolInfo.MaxValueDepth)
                {
                    throw new ArgumentException($"arrays nested deeper than {ProtocolInfo.MaxValueDepth}");
                }
                w.Put((byte)Tag.ObjectArray);
                w.Put((ushort)a.Length);
                foreach (var x in a)
                {
                    Write(w, x, depth + 1);
                }
                break;
            default:
                throw new ArgumentException($"a {value.GetType().Name} cannot be sent (use byte, short, int, float, bool, string, vectors, quaternions, int[] or object[])");
        }
    }

    private static void CheckLength(int n)
    {
        if (n > ProtocolInfo.MaxArrayLength)
        {
            throw new ArgumentException($"array of {n} elements is over the limit of {ProtocolInfo.MaxArrayLength}");
        }
    }

    // Small whole numbers and the truth values are handed out boxed once (damage, ids, actions, flags), not per call;
    // 16-bit ones up to an hour's worth of seconds, so a match clock ticking in a room property boxes nothing.
    private const int BoxedMin = -128;
    private const int BoxedMax = 1023;
    private const int BoxedShortMax = 4095;
    private static readonly object True = true;
    private static readonly object False = false;
    private static readonly object[] boxedBytes = Enumerable.Range(0, 256).Select(static i => (object)(byte)i).ToArray();
    private static readonly object[] boxedShorts = Enumerable.Range(BoxedMin, BoxedShortMax - BoxedMin + 1).Select(static i => (object)(short)i).ToArray();
    private static readonly object[] boxedInts = Enumerable.Range(BoxedMin, BoxedMax - BoxedMin + 1).Select(static i => (object)i).ToArray();

    /// <summary>Whether <see cref="Box(short)"/> hands out a box shared by all for <paramref name="v"/>.</summary>
    public static bool IsShared(short v) => v is >= BoxedMin and <= BoxedShortMax;

    /// <summary>Whether <see cref="Box(int)"/> hands out a box shared by all for <paramref name="v"/>.</summary>
    public static bool IsShared(int v) => v is >= BoxedMin and <= BoxedMax;

    private static object Boxed(byte v) => boxedBytes[v];

    private static object Boxed(short v) => IsShared(v) ? boxedShorts[v - BoxedMin] : v;

    private static object Boxed(int v) => IsShared(v) ? boxedInts[v - BoxedMin] : v;

    public static object? Read(MessageReader r, int depth = 0) => Read(r, (Tag)r.ReadByte(), depth);

    /// <summary>Hands out arrays for the number arrays of an update being read (see <see cref="ReadProperties(MessageReader, NameTable, Properties, IIntArrayLender?)"/>).</summary>
    public interface IIntArrayLender
    {
        int[] Lend(int length);
    }

    private static object? Read(MessageReader r, Tag tag, int depth)
    {
        switch (tag)
        {
            case Tag.Null:
                return null;
            case Tag.Byte:
                return Boxed(r.ReadByte());
            case Tag.Short:
                return Boxed(r.ReadShort());
            case Tag.Int:
                return Boxed(r.ReadInt());
            case Tag.Float:
                return r.ReadFloat();
            case Tag.Bool:
                return r.ReadBool() ? True : False;
            case Tag.String:
                return r.ReadString();
            case Tag.Vector2:
                return r.ReadVector2();
            case Tag.Vector3:
                return r.ReadVector3();
            case Tag.Quaternion:
                return r.ReadQuaternion();
            case Tag.IntArray:
            {
                var n = ReadLength(r, 4);
                var a = new int[n];
                for (var i = 0; i < n; i++)
                {
                    a[i] = r.ReadInt();
                }
                return a;
            }
            case Tag.ObjectArray:
            {
                if (depth >= ProtocolInfo.MaxValueDepth)
                {
                    throw new ProtocolException("arrays nested too deep");
                }
                var n = ReadLength(r, 1);
                if (n == 0)
                {
                    return Array.Empty<object?>();
                }
                var a = new object?[n];
                for (var i = 0; i < n; i++)
                {
                    a[i] = Read(r, depth + 1);
                }
                return a;
            }
            default:
                throw new ProtocolException($"unknown value type {(byte)tag}");
        }
    }

    /// <summary>Checks one value as <see cref="Read"/> does, without making it (no boxing, no arrays): for the relay.</summary>
    public static void Skip(MessageReader r, int depth = 0)
    {
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null:
                break;
            case Tag.Byte:
                r.ReadByte();
                break;
            case Tag.Short:
                r.ReadShort();
                break;
            case Tag.Int:
            case Tag.Float:
                r.ReadInt();
                break;
            case Tag.Bool:
                r.ReadBool();
                break;
            case Tag.String:
            {
                var len = r.ReadUShort();
                if (len > ProtocolInfo.MaxStringBytes)
                {
                    throw new ProtocolException($"text of {len} bytes is over the limit of {ProtocolInfo.MaxStringBytes}");
                }
                r.ReadBytes(len);
                break;
            }
            case Tag.Vector2:
                r.ReadBytes(8);
                break;
            case Tag.Vector3:
                r.ReadBytes(12);
                break;
            case Tag.Quaternion:
                r.ReadBytes(16);
                break;
            case Tag.IntArray:
                r.ReadBytes(ReadLength(r, 4) * 4);
                break;
            case Tag.ObjectArray:
            {
                if (depth >= ProtocolInfo.MaxValueDepth)
                {
                    throw new ProtocolException("arrays nested too deep");
                }
                var n = ReadLength(r, 1);
                for (var i = 0; i < n; i++)
                {
                    Skip(r, depth + 1);
                }
                break;
            }
            default:
                throw new ProtocolException($"unknown value type {(byte)tag}");
        }
    }

    /// <summary>Checks call arguments or creation data as <see cref="ReadArguments"/> does, without making them.</summary>
    public static void SkipArguments(MessageReader r)
    {
        var tag = r.Remaining > 0 ? (Tag)r.Buffer[r.Position] : Tag.Null;
        Skip(r);
        if (tag is not (Tag.Null or Tag.ObjectArray))
        {
            throw new ProtocolException("arguments are not an array");
        }
    }

    /// <summary>Checks call arguments or creation data as <see cref="SkipArguments"/> does; returns their bytes, in the reader's buffer.</summary>
    public static ArraySegment<byte> SkipArgumentsSegment(MessageReader r)
    {
        var start = r.Position;
        SkipArguments(r);
        return new ArraySegment<byte>(r.Buffer, start, r.Position - start);
    }

    private static int ReadLength(MessageReader r, int minBytesPerItem)
    {
        var n = r.ReadUShort();
        if (n > ProtocolInfo.MaxArrayLength)
        {
            throw new ProtocolException($"array of {n} elements is over the limit of {ProtocolInfo.MaxArrayLength}");
        }
        if (n * minBytesPerItem > r.Remaining)
        {
            throw new ProtocolException("message ends early");
        }
        return n;
    }

    /// <summary>
    /// As <see cref="ReadArguments(MessageReader)"/>, into an array of <paramref name="pool"/> (the empty one for none
    /// or null), the structs among the arguments in its boxes: all of it lent until the pool's <see cref="ArgumentPool.Return"/>.
    /// Arrays among the arguments, and what they hold, are made afresh: a handler may keep them.
    /// </summary>
    public static object?[] ReadArguments(MessageReader r, ArgumentPool pool)
    {
        var tag = (Tag)r.ReadByte();
        if (tag == Tag.Null)
        {
            return Array.Empty<object?>();
        }
        if (tag != Tag.ObjectArray)
        {
            throw new ProtocolException("arguments are not an array");
        }
        var n = ReadLength(r, 1);
        var mark = pool.Mark;
        var a = pool.Rent(n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                a[i] = ReadLent(r, pool);
            }
        }
        catch
        {
            pool.Return(a, mark);
            throw;
        }
        return a;
    }

    private static object? ReadLent(MessageReader r, ArgumentPool pool)
    {
        if (r.Remaining == 0)
        {
            throw new ProtocolException("message ends early");
        }
        switch ((Tag)r.Buffer[r.Position])
        {
            case Tag.Short:
                r.ReadByte();
                var s = r.ReadShort();
                return IsShared(s) ? Boxed(s) : pool.Lend(s);
            case Tag.Int:
                r.ReadByte();
                var i = r.ReadInt();
                return IsShared(i) ? Boxed(i) : pool.Lend(i);
            case Tag.Float:
                r.ReadByte();
                return pool.Lend(r.ReadFloat());
            case Tag.Vector2:
                r.ReadByte();
                return pool.Lend(r.ReadVector2());
            case Tag.Vector3:
                r.ReadByte();
                return pool.Lend(r.ReadVector3());
            case Tag.Quaternion:
                r.ReadByte();
                return pool.Lend(r.ReadQuaternion());
            default:
                return Read(r, 1);
        }
    }

    /// <summary>Reads a value and checks it is an object array or null (call arguments, creation data).</summary>
    public static object?[]? ReadArguments(MessageReader r)
    {
        var v = Read(r);
        return v switch
        {
            null => null,
            object?[] a => a,
            _ => throw new ProtocolException("arguments are not an array"),
        };
    }

    public static void WriteProperties(NetDataWriter w, IReadOnlyDictionary<string, object?> props)
    {
        if (props.Count > ProtocolInfo.MaxPropertyCount)
        {
            throw new ArgumentException($"{props.Count} properties are over the limit of {ProtocolInfo.MaxPropertyCount}");
        }
        w.Put((byte)props.Count);
        foreach (var (k, v) in props)
        {
            w.PutName(k);
            Write(w, v);
        }
    }

    public static void WriteProperties(NetDataWriter w, Properties? props)
    {
        if (props is null)
        {
            w.Put((byte)0);
            return;
        }
        if (props.Count > ProtocolInfo.MaxPropertyCount)
        {
            throw new ArgumentException($"{props.Count} properties are over the limit of {ProtocolInfo.MaxPropertyCount}");
        }
        w.Put((byte)props.Count);
        foreach (var (k, v) in props) // the dictionary's own enumerator: nothing boxed
        {
            w.PutName(k);
            Write(w, v);
        }
    }

    /// <summary>As <see cref="ReadProperties(MessageReader)"/>, the keys taken from (or kept in) <paramref name="names"/>.</summary>
    public static Properties ReadProperties(MessageReader r, NameTable names) => ReadProperties(r, names, new Properties());

    /// <summary>
    /// As <see cref="ReadProperties(MessageReader, NameTable)"/>, into <paramref name="into"/> (emptied first): the
    /// dictionary is used again, the values are made as ever (a number from the shared boxes, an array afresh).
    /// </summary>
    public static Properties ReadProperties(MessageReader r, NameTable names, Properties into) => ReadProperties(r, names, into, null);

    /// <summary>
    /// As <see cref="ReadProperties(MessageReader, NameTable, Properties)"/>, the arrays of numbers (top-level
    /// values) in arrays from <paramref name="arrays"/> rather than new ones.
    /// </summary>
    public static Properties ReadProperties(MessageReader r, NameTable names, Properties into, IIntArrayLender? arrays)
    {
        into.Clear();
        var n = r.ReadByte();
        if (n > ProtocolInfo.MaxPropertyCount)
        {
            throw new ProtocolException($"{n} properties are over the limit of {ProtocolInfo.MaxPropertyCount}");
        }
        for (var i = 0; i < n; i++)
        {
            var k = r.ReadName(names);
            var tag = (Tag)r.ReadByte();
            if (tag == Tag.IntArray && arrays is not null)
            {
                var length = ReadLength(r, 4);
                var a = arrays.Lend(length);
                for (var j = 0; j < length; j++)
                {
                    a[j] = r.ReadInt();
                }
                into[k] = a;
            }
            else
            {
                into[k] = Read(r, tag, 0);
            }
        }
        return into;
    }

    /// <summary>Checks properties as <see cref="ReadProperties(MessageReader)"/> does, without making them; returns their bytes, in the reader's buffer.</summary>
    public static ArraySegment<byte> SkipPropertiesSegment(MessageReader r)
    {
        var start = r.Position;
        var n = r.ReadByte();
        if (n > ProtocolInfo.MaxPropertyCount)
        {
            throw new ProtocolException($"{n} properties are over the limit of {ProtocolInfo.MaxPropertyCount}");
        }
        for (var i = 0; i < n; i++)
        {
            r.SkipName();
            Skip(r);
        }
        return new ArraySegment<byte>(r.Buffer, start, r.Position - start);
    }

    public static Properties ReadProperties(MessageReader r)
    {
        var n = r.ReadByte();
        if (n > ProtocolInfo.MaxPropertyCount)
        {
            throw new ProtocolException($"{n} properties are over the limit of {ProtocolInfo.MaxPropertyCount}");
        }
        var p = new Properties();
        for (var i = 0; i < n; i++)
        {
            var k = r.ReadName();
            p[k] = Read(r);
        }
        return p;
    }

    public static void WriteNames(NetDataWriter w, IReadOnlyList<string>? names)
    {
        var n = names?.Count ?? 0;
        if (n > ProtocolInfo.MaxLobbyKeys)
        {
            throw new ArgumentException($"{n} names are over the limit of {ProtocolInfo.MaxLobbyKeys}");
        }
        w.Put((byte)n);
        for (var i = 0; i < n; i++)
        {
            w.PutName(names![i]);
        }
    }

    public static string[] ReadNames(MessageReader r)
    {
        var n = r.ReadByte();
        if (n > ProtocolInfo.MaxLobbyKeys)
        {
            throw new ProtocolException($"{n} names are over the limit of {ProtocolInfo.MaxLobbyKeys}");
        }
        var a = new string[n];
        for (var i = 0; i < n; i++)
        {
            a[i] = r.ReadName();
        }
        return a;
    }

    /// <summary>Value equality as the random-join filter sees it (arrays element by element).</summary>
    public static bool ValueEquals(object? a, object? b)
    {
        if (a is int[] ia && b is int[] ib)
        {
            return ia.AsSpan().SequenceEqual(ib);
        }
        if (a is object?[] oa && b is object?[] ob)
        {
            if (oa.Length != ob.Length)
            {
                return false;
            }
            for (var i = 0; i < oa.Length; i++)
            {
                if (!ValueEquals(oa[i], ob[i]))
                {
                    return false;
                }
            }
            return true;
        }
        return Equals(a, b);
    }
}
