/*
 * Checks the wire format at its edges: supported values must come back equal and of the same type,
 * and malformed bytes must end in a ProtocolException. Round trips go from a NetDataWriter through
 * a copied byte array into a MessageReader, where AtEnd proves that nothing was left over. Kept
 * names and the wrap-around comparisons of ServerTime are tested as well, all without a server or
 * client.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

public class ProtocolTests
{
    public static TheoryData<object?> Values => new()
    {
        null, (byte)255, (short)-32768, int.MinValue, -0.25f, true, false, "", "ünïcødé ✓",
        new Vector2(1, -1), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new[] { 1, 2, 3 }, Array.Empty<int>(), new object?[] { (byte)1, "a", new object?[] { 2, null } },
        // Around the small numbers that are handed out boxed once.
        (short)-129, (short)-128, (short)0, (short)1023, (short)1024, -129, -128, 1023, 1024, (byte)0, Array.Empty<object?>(),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_with_their_type(object? value)
    {
        var w = new NetDataWriter();
        ValueCodec.Write(w, value);
        var r = new MessageReader(w.CopyData());
        var back = ValueCodec.Read(r);
        Assert.True(r.AtEnd);
        Assert.True(ValueCodec.ValueEquals(value, back));
        // A short that came back as an int must fail, so the type is compared as well as the
        // value. For null both sides give a null type, and the row passes.
        Assert.Equal(value?.GetType(), back?.GetType());
        // The relay checks values without unpacking them: it must step over exactly the same bytes.
        var skip = new MessageReader(w.CopyData());
        ValueCodec.Skip(skip);
        Assert.True(skip.AtEnd);
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "truncated int", new byte[] { 3, 1, 2 } },
        { "unknown tag", new byte[] { 99 } },
        { "bad bool", new byte[] { 5, 2 } },
        { "text longer than the limit", new byte[] { 6, 0xFF, 0xFF } },
        { "text longer than the message", new byte[] { 6, 10, 0, 65 } },
        { "array longer than the limit", new byte[] { 10, 0xFF, 0xFF } },
        { "array longer than the message", new byte[] { 10, 100, 0, 1, 2, 3, 4 } },
        { "nested too deep", new byte[] { 11, 1, 0, 11, 1, 0, 11, 1, 0, 11, 1, 0, 11, 1, 0, 0 } },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_values_are_refused(string why, byte[] bytes)
    {
        // Record.Exception returns null when nothing is thrown, so the failure text can tell a
        // wrong exception type from input that was accepted.
        var e = Record.Exception(() => ValueCodec.Read(new MessageReader(bytes)));
        Assert.True(e is ProtocolException, $"{why}: {e?.GetType().Name ?? "accepted"}");
        var skipped = Record.Exception(() => ValueCodec.Skip(new MessageReader(bytes)));
        Assert.True(skipped is ProtocolException, $"{why}, stepped over: {skipped?.GetType().Name ?? "accepted"}");
    }

    [Fact]
    public void Unsupported_or_oversized_values_are_refused_before_sending()
    {
        // The long is refused although it sits inside an array, so the check has to look into
        // nested values. The writes below throw ArgumentException, which keeps a caller's mistake
        // apart from the ProtocolException for bad incoming bytes.
        Assert.False(ValueCodec.IsSupported(2.0));
        Assert.False(ValueCodec.IsSupported(new object?[] { 1L }));
        Assert.False(ValueCodec.IsSupported(new int[ProtocolInfo.MaxArrayLength + 1]));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new NetDataWriter(), new string('x', ProtocolInfo.MaxStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => new NetDataWriter().PutName(new string('x', ProtocolInfo.MaxNameLength + 1)));
    }

    [Fact]
    public void A_name_read_again_through_a_table_is_the_kept_string_and_bad_names_are_still_refused()
    {
        var w = new NetDataWriter();
        w.PutName("RpcShoot");
        w.PutName("RpcShoot");
        // This is a prefix of the name already kept: a lookup that compared just the shared bytes
        // would wrongly return RpcShoot.
        w.PutName("RpcShoo");
        var r = new MessageReader(w.CopyData());
        var names = new NameTable();
        var first = r.ReadName(names);
        var second = r.ReadName(names);
        var other = r.ReadName(names);
        Assert.True(r.AtEnd);
        Assert.Equal("RpcShoot", first);
        Assert.Same(first, second);
        Assert.Equal("RpcShoo", other);
        Assert.Equal(2, names.Count);

        // A known name's bytes with a line break after them, or a name cut short by the message's end, are refused as before.
        var bad = new byte[] { 9, 0, (byte)'R', (byte)'p', (byte)'c', (byte)'S', (byte)'h', (byte)'o', (byte)'o', (byte)'t', (byte)'\n' };
        Assert.Throws<ProtocolException>(() => new MessageReader(bad).ReadName(names));
        // Nine bytes hold the length and RpcShoo, which is itself in the table, while the length
        // promises nine characters.
        Assert.Throws<ProtocolException>(() => new MessageReader(bad, 0, 9).ReadName(names));
        Assert.Equal(2, names.Count);
    }

    [Fact]
    public void Trailing_bytes_are_malformed()
    {
        var r = new MessageReader(new byte[] { 1, 2 });
        r.ReadByte();
        Assert.Throws<ProtocolException>(r.ExpectEnd);
    }

    /// <summary>
    /// In the second row five steps reach int.MaxValue, one wraps to int.MinValue and five more
    /// reach the later time: 5 + 1 + 5 = 11. A plain later &gt; earlier would get this row wrong.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(int.MinValue + 5, int.MaxValue - 5, 11)]
    [InlineData(int.MaxValue - 5, int.MinValue + 5, -11)]
    public void Server_time_differences_survive_the_wrap(int later, int earlier, int diff)
    {
        Assert.Equal(diff, ServerTime.Diff(later, earlier));
        Assert.Equal(diff > 0, ServerTime.IsAfter(later, earlier));
    }

    /// <summary>
    /// 0 is newer than 65535 because it follows it across the wrap; an equal number is not newer.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(0, 65535, true)]
    [InlineData(65535, 0, false)]
    [InlineData(7, 7, false)]
    public void Sequence_numbers_compare_across_the_wrap(int a, int b, bool newer) =>
        Assert.Equal(newer, ServerTime.SequenceNewer((ushort)a, (ushort)b));
}
