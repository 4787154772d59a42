/*
 * Tests the room protocol's messages without a network, around one table, Cases, which gives for
 * each name how a message is written, which code leads its bytes, how it is read and what must
 * come back. Bytes runs a writer into a byte array and ReadAll checks the leading code and runs
 * the reader; the round-trip, cut-short and malformed tests are built on these two. AssertSame
 * walks the result by reflection, so a public field or property added to a message is compared
 * without a change there. The static sample data must stay above Cases, whose initialiser uses it.
 * A new OpCode or EventCode needs a row in Cases, or the completeness test fails.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using LiteNetLib.Utils;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

/// <summary>
/// Every message of the room protocol, written and read back through the one codec client and server share:
/// each case writes a message, reads it back and compares field by field, then writes what it read and compares
/// the bytes. The same cases, cut short or with a byte too many, must be refused.
/// </summary>
public class MessageTests
{
    /// <summary>One message: how it is written, its kind (none for connection data and probes), how it is read back.</summary>
    private sealed record Case(Action<NetDataWriter> write, Enum? kind, Func<MessageReader, object> read, object expected)
    {
        /// <summary>
        /// The byte expected in front of the message, taken from the enum's number. Null means that
        /// nothing precedes the fields, so ReadAll starts reading them at byte 0. Convert.ToByte
        /// throws for a number over 255.
        /// </summary>
        public byte? code => kind is null ? null : Convert.ToByte(kind, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, and the rows of Cases take
    /// these objects as they are built: moved below Cases, this field and the next four would still
    /// be null there.
    /// </summary>
    private static readonly Properties SomeProperties = new() { ["map"] = "TDM_Forest", ["mode"] = (byte)2, ["spawns"] = new[] { 1, 2, 3 } };

    private static readonly byte[] CreationData = Encode(new object?[] { "Ada", 3, new Vector3(1, 2, 3) });

    /// <summary>
    /// The same three values stand unencoded in the "relayed rpc" case: a call sent by a client is
    /// built from encoded bytes, a relayed one from a name and an array of values.
    /// </summary>
    private static readonly byte[] CallArguments = Encode(new object?[] { 7, "hit", null });

    private static readonly byte[] MethodName = EncodeName("RpcShoot");

    /// <summary>
    /// The header's last number is the payload's length and must match the array beside it (3, 0
    /// and the limit), because the writers are handed only the payload while the header read back
    /// is compared whole. The three records cover an ordinary payload, an empty one under the
    /// highest ushort sequence and int time, and one exactly at the size limit. The sender is 0
    /// because that is what reading a StateMessage must yield; RelayedRecords puts in others.
    /// </summary>
    private static readonly (int sender, StateRecordHeader header, byte[] payload)[] Records =
    {
        (0, new StateRecordHeader(1001, 1, -5, 3), new byte[] { 1, 2, 3 }),
        (0, new StateRecordHeader(2001, 65535, int.MaxValue, 0), Array.Empty<byte>()),
        (0, new StateRecordHeader(7, 9, 0, ProtocolInfo.MaxStateRecordBytes), new byte[ProtocolInfo.MaxStateRecordBytes]),
    };

    /// <summary>
    /// Hides the message's type behind Case's untyped delegates. The message given is both what is
    /// written and what the read must equal, so a row states its values once.
    /// </summary>
    private static Case Of<T>(T m, Func<MessageReader, T> read, Action<T, NetDataWriter> write, Enum? kind) where T : notnull =>
        new(w => write(m, w), kind, r => read(r), m);

    /// <summary>
    /// The keys double as the theory's arguments and as the start of the path in failure texts, and
    /// Malformed refers to them too: renaming one here means renaming it there.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["connect"] = Of(new ConnectMessage(ProtocolInfo.Version, "zarnok", "1.2", "Ada ✓", "id-1"), ConnectMessage.Read, (m, w) => m.Write(w), null),
        ["disconnect"] = Of(new DisconnectMessage(DisconnectCause.Kicked, "flooding: too many messages"), DisconnectMessage.Read, (m, w) => m.Write(w), null),
        ["region probe"] = Of(RegionProbeMessage.Probe(-12345), r => Probe(r, false), (m, w) => m.Write(w), null),
        ["region answer"] = Of(RegionProbeMessage.Probe(77).Answer("eu"), r => Probe(r, true), (m, w) => m.Write(w), null),
        ["ping"] = Of(new PingMessage(int.MinValue), PingMessage.Read, (m, w) => m.Write(w), OpCode.Ping),
        ["join lobby"] = Empty(OpCode.JoinLobby),
        ["leave lobby"] = Empty(OpCode.LeaveLobby),
        ["leave room"] = Empty(OpCode.LeaveRoom),
        ["create room"] = Of(new CreateRoomMessage("arena", new RoomOptions
        {
            maxPlayers = 12,
            isVisible = false,
            publishUserId = true,
            customRoomProperties = SomeProperties,
            customRoomPropertiesForLobby = new[] { "map", "mode" },
        }), CreateRoomMessage.Read, (m, w) => m.Write(w), OpCode.CreateRoom),
        ["join room"] = Of(new JoinRoomMessage("arena"), JoinRoomMessage.Read, (m, w) => m.Write(w), OpCode.JoinRoom),
        ["join random"] = Of(new JoinRandomMessage(new Properties { ["map"] = "TDM_Snow" }, 8), JoinRandomMessage.Read, (m, w) => m.Write(w), OpCode.JoinRandom),
        ["set room properties"] = Of(new SetRoomPropertiesMessage(new Properties { ["score"] = 10, ["gone"] = null }), SetRoomPropertiesMessage.Read, (m, w) => m.Write(w), OpCode.SetRoomProperties),
        ["set room flags"] = Of(SetRoomFlagsMessage.Of(false, null), SetRoomFlagsMessage.Read, (m, w) => m.Write(w), OpCode.SetRoomFlags),
        ["instantiate"] = Of(new InstantiateMessage(true, "Player", new[] { 1001, 1002 }, new Vector3(1, -2, 3), new Quaternion(0, 0.6f, 0, 0.8f), 3, CreationData),
            InstantiateMessage.Read, (m, w) => m.Write(w), OpCode.Instantiate),
        ["destroy"] = Of(new DestroyMessage(1002), DestroyMessage.Read, (m, w) => m.Write(w), OpCode.Destroy),
        ["destroy all"] = Of(new DestroyAllMessage(4), DestroyAllMessage.Read, (m, w) => m.Write(w), OpCode.DestroyAll),
        ["rpc"] = Of(new RpcMessage(1001, RemoteTarget.Player, 3, MethodName, CallArguments), RpcMessage.Read, (m, w) => m.Write(w), OpCode.Rpc),
        ["load scene"] = Of(new LoadSceneMessage("TDM_Harbor"), LoadSceneMessage.Read, (m, w) => m.Write(w), OpCode.LoadScene),
        ["set nickname"] = Of(new SetNicknameMessage("Grace"), SetNicknameMessage.Read, (m, w) => m.Write(w), OpCode.SetNickname),
        ["join or create"] = Of(new JoinOrCreateRoomMessage("arena", new RoomOptions { maxPlayers = 8, customRoomProperties = SomeProperties, customRoomPropertiesForLobby = new[] { "mode" } }),
            JoinOrCreateRoomMessage.Read, (m, w) => m.Write(w), OpCode.JoinOrCreate),
        ["claim seat"] = Of(new ClaimSeatMessage("0f3a9c"), ClaimSeatMessage.Read, (m, w) => m.Write(w), OpCode.ClaimSeat),
        ["redirect"] = Of(new RedirectMessage(JoinKind.JoinRandom, "10.0.0.2", 5055, "0f3a9c"), RedirectMessage.Read, (m, w) => m.Write(w), EventCode.Redirect),
        ["state"] = new(WriteState, OpCode.State, r => ReadRecords(StateMessage.Read(r)), Records),
        ["welcome"] = Of(new WelcomeMessage(ProtocolInfo.Version, 123456, "us"), WelcomeMessage.Read, (m, w) => m.Write(w), EventCode.Welcome),
        ["pong"] = Of(new PongMessage(5, -6), PongMessage.Read, (m, w) => m.Write(w), EventCode.Pong),
        ["lobby joined"] = Of(new LobbyJoinedMessage(new[]
        {
            new LobbyEntry("arena", 3, 12, true, SomeProperties),
            new LobbyEntry("quiet", 0, 2, false, new Properties()),
        }), LobbyJoinedMessage.Read, (m, w) => m.Write(w), EventCode.LobbyJoined),
        ["lobby joined, no rooms"] = Of(new LobbyJoinedMessage(Array.Empty<LobbyEntry>()), LobbyJoinedMessage.Read, (m, w) => m.Write(w), EventCode.LobbyJoined),
        ["lobby left"] = Empty(EventCode.LobbyLeft),
        ["left"] = Empty(EventCode.Left),
        ["joined"] = Of(new JoinedMessage("arena", true, 2, 1, 12, true, false, true, false, new[] { "map" }, SomeProperties, "TDM_Desert",
            new[] { new MemberEntry(1, "Ada", "id-1"), new MemberEntry(2, "Grace", "") }), JoinedMessage.Read, (m, w) => m.Write(w), EventCode.Joined),
        ["operation failed"] = Of(new OperationFailedMessage(JoinKind.JoinRandom, ErrorCode.NoMatchingRoom, ErrorCode.NoMatchingRoomMessage),
            OperationFailedMessage.Read, (m, w) => m.Write(w), EventCode.OperationFailed),
        ["member joined"] = Of(new MemberJoinedMessage(new MemberEntry(5, "Linus", "id-5")), MemberJoinedMessage.Read, (m, w) => m.Write(w), EventCode.MemberJoined),
        ["member left"] = Of(new MemberLeftMessage(1, 2, true), MemberLeftMessage.Read, (m, w) => m.Write(w), EventCode.MemberLeft),
        ["properties changed"] = Of(new PropertiesChangedMessage(2, new Properties { ["round"] = 3, ["gone"] = null }), PropertiesChangedMessage.Read, (m, w) => m.Write(w), EventCode.PropertiesChanged),
        ["flags changed"] = Of(new FlagsChangedMessage(false, true), FlagsChangedMessage.Read, (m, w) => m.Write(w), EventCode.FlagsChanged),
        ["instantiated"] = Of(new InstantiatedMessage(2, 0, "Crate", new[] { 2001 }, new Vector3(0, 0.5f, -7), Quaternion.Identity, 0, CreationData, -99),
            InstantiatedMessage.Read, (m, w) => m.Write(w), EventCode.Instantiated),
        ["destroyed"] = Of(new DestroyedMessage(2001), DestroyedMessage.Read, (m, w) => m.Write(w), EventCode.Destroyed),
        ["destroyed all"] = Of(new DestroyedAllMessage(2), DestroyedAllMessage.Read, (m, w) => m.Write(w), EventCode.DestroyedAll),
        ["relayed rpc"] = Of(new RelayedRpcMessage(3, 1001, "RpcShoot", new object?[] { 7, "hit", null }, 42), RelayedRpcMessage.Read, (m, w) => m.Write(w), EventCode.Rpc),
        ["relayed rpc, no arguments"] = Of(new RelayedRpcMessage(3, 1001, "RpcReload", null, 42), RelayedRpcMessage.Read, (m, w) => m.Write(w), EventCode.Rpc),
        ["scene changed"] = Of(new SceneChangedMessage("TDM_Factory"), SceneChangedMessage.Read, (m, w) => m.Write(w), EventCode.SceneChanged),
        ["rejected"] = Of(new RejectedMessage("not in a room: properties not set"), RejectedMessage.Read, (m, w) => m.Write(w), EventCode.Rejected),
        ["nickname changed"] = Of(new NicknameChangedMessage(2, "Grace H."), NicknameChangedMessage.Read, (m, w) => m.Write(w), EventCode.NicknameChanged),
        ["relayed state"] = new(WriteRelayedState, EventCode.State, r => ReadRecords(RelayedStateMessage.Read(r)), RelayedRecords()),
    };

    /// <summary>
    /// Only the names go to xunit, which shows each as a test of its own; the test then looks its
    /// case up again.
    /// </summary>
    public static TheoryData<string> Messages => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reads_back_as_it_was_written(string name)
    {
        var c = Cases[name];
        var bytes = Bytes(c.write);
        var back = ReadAll(c, bytes);
        // Compared before the bytes, so that a failure names the field that differs rather than an
        // offset.
        AssertSame(c.expected, back, name);
        // Written again from what was read, the message is the same bytes: nothing is lost or added on the way.
        if (back.GetType().GetMethod("Write", new[] { typeof(NetDataWriter) }) is { IsStatic: false } write)
        {
            // Reached only if the object read has a public instance method Write taking just a
            // writer. The empty messages come back as a string and the two state messages as
            // arrays of tuples, so for those the comparison above is the whole check.
            Assert.Equal(bytes, Bytes(w => write.Invoke(back, new object[] { w })));
        }
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_cut_short_or_with_a_byte_too_many_is_refused(string name)
    {
        var c = Cases[name];
        var bytes = Bytes(c.write);
        // For a message with a code, the cuts start behind that byte, since what is tested is the
        // reading of the fields. A message without fields is one byte long, so the loop runs from
        // 1 to below 1, not at all, and only the extra byte below is tried.
        var from = c.code is null ? 0 : 1;
        for (var length = from; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            // The exception is caught rather than awaited by type so that the message can tell how
            // far the cut went and whether the read threw something else or nothing. An index or
            // range exception from the reader counts as a failure here.
            var e = Record.Exception(() => ReadAll(c, cut));
            Assert.True(e is ProtocolException, $"{name} cut to {length} of {bytes.Length} bytes: {e?.GetType().Name ?? "accepted"}");
        }
        // The fields are all intact here, so only a reader that checks that it has reached the end
        // can refuse this.
        var longer = bytes.Append((byte)0).ToArray();
        Assert.IsType<ProtocolException>(Record.Exception(() => ReadAll(c, longer)));
    }

    [Fact]
    public void Every_operation_and_event_has_a_case()
    {
        // Boxed enums are equal only if both type and number match, so an OpCode and an EventCode
        // with the same number stay two entries. OfType drops the nulls of the connection data and
        // probes.
        var kinds = Cases.Values.Select(c => c.kind).OfType<Enum>().ToHashSet();
        Assert.All(Enum.GetValues<OpCode>(), op => Assert.Contains(op, kinds));
        Assert.All(Enum.GetValues<EventCode>(), ev => Assert.Contains(ev, kinds));
    }

    [Fact]
    public void A_relayed_call_is_the_same_bytes_as_the_call_written_from_its_values()
    {
        var sent = Bytes(w => RpcMessage.Write(w, 1001, RemoteTarget.AllViaServer, 0, "RpcShoot", new object?[] { 7, "hit", null }));
        var r = new MessageReader(sent);
        // Steps over the operation code, which RpcMessage.Read does not expect; ReadAll does the
        // same for the cases.
        r.ReadByte();
        var call = RpcMessage.Read(r);
        // This overload takes the call as it was read, while the expected bytes below come from
        // the plain name and values. Equality shows that the two ways of writing a relayed call
        // can stand in for each other.
        var relayed = Bytes(w => RelayedRpcMessage.Write(w, 3, call, 42));
        Assert.Equal(Bytes(new RelayedRpcMessage(3, 1001, "RpcShoot", new object?[] { 7, "hit", null }, 42).Write), relayed);
        Assert.Equal("RpcShoot", call.MethodName);
        Assert.True(ValueCodec.ValueEquals(new object?[] { 7, "hit", null }, call.ReadArguments()));
    }

    /// <summary>
    /// Each row is a reason for the failure text, the name of the case whose reader is used, and
    /// the bytes. The bytes must begin with that case's own code, or ReadAll fails on it before the
    /// reader runs.
    /// </summary>
    public static TheoryData<string, string, byte[]> Malformed => new()
    {
        { "a creation without views", "instantiate", Bytes(w => InstantiateRaw(w, 0, new Vector3(0, 0, 0))) },
        { "a creation with more views than an object may have", "instantiate", Bytes(w => InstantiateRaw(w, ProtocolInfo.MaxViewsPerObject + 1, Vector3.Zero)) },
        { "a creation at a position that is not finite", "instantiate", Bytes(w => InstantiateRaw(w, 1, new Vector3(float.PositiveInfinity, 0, 0))) },
        { "creation data that is not an array", "instantiate", Bytes(w =>
            {
                w.Put((byte)OpCode.Instantiate);
                w.Put(false);
                w.PutName("Player");
                ViewIds.Write(w, new[] { 1001 });
                w.PutVector3(Vector3.Zero);
                w.PutQuaternion(Quaternion.Identity);
                w.Put((byte)0);
                // Every field before this one is filled as in an ordinary creation; the data is a
                // lone int where an array belongs.
                ValueCodec.Write(w, 5);
            }) },
        { "a call to an unknown target", "rpc", Bytes(w =>
            {
                w.Put((byte)OpCode.Rpc);
                w.Put(1001);
                // The fields run view, target, actor, name, arguments; this is the target, given
                // as a bare number because no named RemoteTarget would do.
                w.Put((byte)9);
                w.Put(0);
                w.PutName("RpcShoot");
                ValueCodec.Write(w, null);
            }) },
        { "a state record over the limit", "state", Bytes(w =>
            {
                w.Put((byte)OpCode.State);
                w.Put((byte)1);
                w.Put(1001);
                w.Put((ushort)1);
                w.Put(0);
                w.Put((ushort)(ProtocolInfo.MaxStateRecordBytes + 1));
                // The payload is there in full, one byte over the limit, so the record cannot be
                // refused for running short: it has to be the limit that stops it.
                w.Put(new byte[ProtocolInfo.MaxStateRecordBytes + 1]);
            }) },
        { "a room name with a line break", "join room", Bytes(w =>
            {
                // Built by hand, so the line break reaches the reader whatever PutName does with
                // such text. The length in front counts bytes, here 13: one for x, one for the
                // break and 11 for the rest.
                var forged = System.Text.Encoding.UTF8.GetBytes("x\nroom closed");
                w.Put((byte)OpCode.JoinRoom);
                w.Put((ushort)forged.Length);
                w.Put(forged);
            }) },
        { "a name longer than names may be", "set nickname", Bytes(w =>
            {
                w.Put((byte)OpCode.SetNickname);
                // One character over the limit, the shortest name that must be refused.
                w.PutText(new string('n', ProtocolInfo.MaxNameLength + 1));
            }) },
        { "more properties than a room holds", "set room properties", Bytes(w =>
            {
                w.Put((byte)OpCode.SetRoomProperties);
                w.Put((byte)(ProtocolInfo.MaxPropertyCount + 1));
            }) },
        { "more lobby keys than a room lists", "create room", Bytes(w =>
            {
                w.Put((byte)OpCode.CreateRoom);
                w.PutName("arena");
                w.Put((byte)0);
                w.Put((byte)15);
                w.Put((byte)0);
                w.Put((byte)(ProtocolInfo.MaxLobbyKeys + 1));
            }) },
        { "a flag that is not a bool", "flags changed", new byte[] { (byte)EventCode.FlagsChanged, 2, 0 } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_messages_are_refused(string why, string message, byte[] bytes)
    {
        // A mismatch of the leading code raises xunit's exception, not a ProtocolException, so a
        // row with the wrong code fails instead of passing for the wrong reason.
        var e = Record.Exception(() => ReadAll(Cases[message], bytes));
        Assert.True(e is ProtocolException, $"{why}: {e?.GetType().Name ?? "accepted"}");
    }

    [Fact]
    public void A_client_of_another_version_is_read_no_further_than_its_version()
    {
        // The fields after the version may be laid out differently: the server answers the version whatever follows.
        var m = ConnectMessage.Read(new MessageReader(new byte[] { ProtocolInfo.Version + 1, 0xFF, 0xFF, 7 }));
        // Taken as the length of a name, 0xFF 0xFF would be 65535 with a single byte behind it, so
        // reading on would fail. Nor may the three unread bytes be refused as surplus, as they are
        // for the current version.
        Assert.Equal(ProtocolInfo.Version + 1, m.version);
    }

    [Fact]
    public void A_datagram_that_is_not_a_probe_is_not_taken_for_one()
    {
        var stray = Bytes(w =>
        {
            w.PutName("something else");
            w.Put(5);
        });
        // The answer must be false, not an exception: a stray datagram is an expected input. In
        // the table, Probe turns that false into a ProtocolException.
        Assert.False(RegionProbeMessage.TryRead(new MessageReader(stray), false, out _));
    }

    // ---- support

    private static Case Empty(OpCode op) => new(w => EmptyMessage.Write(w, op), op, r =>
    {
        // Nothing comes back from an empty message, so a fixed text is returned to match the
        // expected one: the case passes once Read does not throw.
        EmptyMessage.Read(r);
        return "empty";
    }, "empty");

    private static Case Empty(EventCode code) => new(w => EmptyMessage.Write(w, code), code, r =>
    {
        EmptyMessage.Read(r);
        return "empty";
    }, "empty");

    /// <summary>
    /// Gives the Try-style reader the shape of the others, so that cut or lengthened probes count
    /// as refused in the same way.
    /// </summary>
    private static RegionProbeMessage Probe(MessageReader r, bool answer) =>
        RegionProbeMessage.TryRead(r, answer, out var m) ? m : throw new ProtocolException("not a probe");

    /// <summary>
    /// Goes through Begin, Append and SetCount, in that order, rather than writing a finished
    /// message object, because records are added one at a time.
    /// </summary>
    private static void WriteState(NetDataWriter w)
    {
        StateMessage.Begin(w);
        foreach (var (_, h, payload) in Records)
        {
            StateMessage.Append(w, h.viewId, h.sequence, h.serverTime, payload);
        }
        // The count stands in front of the records in the bytes but is filled in last, once they
        // are all appended.
        StateMessage.SetCount(w, Records.Length);
    }

    /// <summary>
    /// Gives the records the senders 10, 11 and 12, different from each other so that a mix-up
    /// between records shows. Called for the expected value and again for each write, it yields
    /// equal results.
    /// </summary>
    private static (int, StateRecordHeader, byte[])[] RelayedRecords() =>
        Records.Select((x, i) => (10 + i, x.header, x.payload)).ToArray();

    private static void WriteRelayedState(NetDataWriter w)
    {
        RelayedStateMessage.Begin(w);
        foreach (var (sender, h, payload) in RelayedRecords())
        {
            RelayedStateMessage.Append(w, sender, h, payload);
        }
        // The count goes straight into the writer's array. NetDataWriter moves to a new array when
        // it grows, so Data must be fetched after the last Append: an array taken earlier could be
        // one it has already left behind.
        RelayedStateMessage.SetCount(w.Data, Records.Length);
    }

    /// <summary>
    /// Serves both state messages, whose Read methods give the same kind of reader. It runs to the
    /// last record, so an exception from Next on a damaged one surfaces inside ReadAll, where the
    /// tests look for it.
    /// </summary>
    private static (int, StateRecordHeader, byte[])[] ReadRecords(StateMessageReader records)
    {
        var list = new List<(int, StateRecordHeader, byte[])>();
        while (records.Next(out var sender, out var h, out var payload))
        {
            // Copied to an array of its own, which the list can keep and AssertSame can compare
            // with the expected bytes.
            list.Add((sender, h, payload.ToArray()));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Writes a creation field by field, so that the view count and position can hold values a
    /// creation may not have.
    /// </summary>
    private static void InstantiateRaw(NetDataWriter w, int views, Vector3 position)
    {
        w.Put((byte)OpCode.Instantiate);
        w.Put(false);
        w.PutName("Player");
        // The count is a single byte, so views must not pass 255: 256 would be written as 0 and
        // still be followed by 256 ids.
        w.Put((byte)views);
        for (var i = 0; i < views; i++)
        {
            w.Put(1001 + i);
        }
        w.PutVector3(position);
        w.PutQuaternion(Quaternion.Identity);
        w.Put((byte)0);
        ValueCodec.Write(w, null);
    }

    /// <summary>
    /// The one way from bytes to a message in the table-driven tests. The reader passed to the case
    /// already stands behind the code, if there is one.
    /// </summary>
    private static object ReadAll(Case c, byte[] bytes)
    {
        var r = new MessageReader(bytes);
        if (c.code is { } code)
        {
            Assert.Equal(code, r.ReadByte());
        }
        return c.read(r);
    }

    /// <summary>
    /// CopyData returns just the bytes written, not the writer's larger buffer, so the array's
    /// length is the message's length; the cut-short test relies on that.
    /// </summary>
    private static byte[] Bytes(Action<NetDataWriter> write)
    {
        var w = new NetDataWriter();
        write(w);
        return w.CopyData();
    }

    private static byte[] Encode(object? value) => Bytes(w => ValueCodec.Write(w, value));

    private static byte[] EncodeName(string name) => Bytes(w => w.PutName(name));

    /// <summary>Field by field: values as the codec compares them, byte runs and lists element by element.</summary>
    private static void AssertSame(object? expected, object? actual, string path)
    {
        switch (expected)
        {
            // The order of the cases matters: a string, a byte array and a dictionary can all be
            // enumerated too, and would otherwise be taken for lists further down. Null is settled
            // here, so the code after the switch may ask expected for its type.
            case null or string or Vector2 or Vector3 or Quaternion or Enum or byte or short or ushort or int or float or bool:
                Assert.True(ValueCodec.ValueEquals(expected, actual), $"{path}: {expected} became {actual}");
                return;
            case ArraySegment<byte> or byte[]:
                // Either side may be an array or a segment, so both are turned into arrays first
                // and only their content counts.
                Assert.Equal(AsBytes(expected), AsBytes(actual!));
                return;
            case IDictionary<string, object?> props:
                var got = Assert.IsAssignableFrom<IDictionary<string, object?>>(actual);
                // The key sets must match before any value is looked up, so got[k] cannot miss. A
                // key with a null value, such as "gone" in "set room properties", must therefore
                // come back as a key and not vanish.
                Assert.Equal(props.Keys.Order(), got.Keys.Order());
                foreach (var (k, value) in props)
                {
                    Assert.True(ValueCodec.ValueEquals(value, got[k]), $"{path}.{k}");
                }
                return;
            // Arrays of reference types, such as string[], match here as well through array
            // covariance. An int[] does not, and goes on to the next case.
            case object?[] values:
                Assert.True(ValueCodec.ValueEquals(values, actual), path);
                return;
            case IEnumerable list:
                var e = list.Cast<object?>().ToArray();
                var a2 = Assert.IsAssignableFrom<IEnumerable>(actual).Cast<object?>().ToArray();
                // Checked before the loop so that a2[i] stays in range and surplus elements do not
                // go unseen. Elements are compared by position, so order counts.
                Assert.Equal(e.Length, a2.Length);
                for (var i = 0; i < e.Length; i++)
                {
                    AssertSame(e[i], a2[i], $"{path}[{i}]");
                }
                return;
        }
        var type = expected.GetType();
        // A null actual has no type and fails here, before any of its members is read.
        Assert.Equal(type, actual?.GetType());
        if (type.IsGenericType && type.FullName!.StartsWith("System.ValueTuple", StringComparison.Ordinal))
        {
            foreach (var f in type.GetFields())
            {
                // A tuple's members are fields named Item1, Item2 and so on, so a wrong view in
                // the second state record is reported as "state[1].Item2.viewId".
                AssertSame(f.GetValue(expected), f.GetValue(actual), $"{path}.{f.Name}");
            }
            return;
        }
        // Indexers are left out because they cannot be read without an index. Properties and
        // fields are both walked, since a message may keep its values in either.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0 && p.Name != "EqualityContract"))
        {
            AssertSame(p.GetValue(expected), p.GetValue(actual), $"{path}.{p.Name}");
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            AssertSame(f.GetValue(expected), f.GetValue(actual), $"{path}.{f.Name}");
        }
    }

    private static byte[] AsBytes(object o) => o switch
    {
        ArraySegment<byte> s => s.ToArray(),
        byte[] b => b,
        _ => throw new InvalidOperationException($"{o.GetType().Name} is not bytes"),
    };
}
