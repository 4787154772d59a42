/*
 * Checks how command-line arguments and a JSON file turn into the room server's options. The
 * helper Read takes the path that most tests use: the arguments are parsed into key and value
 * pairs, the file's keys are checked, both sources are merged into one configuration, and the
 * options are read from it. Tables of good and bad input feed the theories, one case a row. The
 * stop-on-input-end flag and the name of the settings file are tested apart, since neither is part
 * of what Read returns.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Configuration;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>The room server program's options: from the command line and the JSON file, through the host's configuration.</summary>
public class ServerSettingsTests
{
    /// <summary>
    /// An exception from parsing, from the key check or from the final read passes straight through
    /// to the caller, which the tests for refused input rely on. The file name that
    /// ParseCommandLine also returns is dropped; the file's content comes from the json argument,
    /// and null means no file.
    /// </summary>
    private static (RoomServerOptions options, bool stats) Read(string[] args, string? json = null)
    {
        var (settings, _) = RoomServerSettings.ParseCommandLine(args);
        var c = new ConfigurationBuilder();
        if (json is not null)
        {
            // The file is first built alone, so that the key check sees its keys without those of
            // the command line. The text is encoded again for the merged configuration because
            // building has already read the first stream to its end.
            var file = new ConfigurationBuilder().AddJsonStream(new MemoryStream(Encoding.UTF8.GetBytes(json))).Build();
            RoomServerSettings.CheckKeys(file, "settings.json");
            c.AddJsonStream(new MemoryStream(Encoding.UTF8.GetBytes(json)));
        }
        // Of two sources with the same key, the one added later wins. The command line must
        // therefore be added after the file, or the file would override it.
        return RoomServerSettings.Read(c.AddInMemoryCollection(settings).Build());
    }

    public static TheoryData<string[], Func<RoomServerOptions, object>, object> Flags => new()
    {
        { new[] { "--port", "5055" }, o => o.port, 5055 },
        { new[] { "--region", "us" }, o => o.region, "us" },
        { new[] { "--bind", "0.0.0.0" }, o => o.bindAddress, IPAddress.Any },
        { new[] { "--send-interval", "3" }, o => o.sendIntervalMs, 3 },
        { new[] { "--state-hold", "0" }, o => o.stateHoldMs, 0 },
        { new[] { "--max-connections", "10" }, o => o.maxConnections, 10 },
        { new[] { "--max-per-address", "2" }, o => o.maxConnectionsPerAddress, 2 },
        { new[] { "--join-timeout", "0" }, o => o.joinTimeoutMs, 0 },
        { new[] { "--shards", "4" }, o => o.socketShards, 4 },
        { new[] { "--stats" }, o => o.socketStatistics, true },
        { new[] { "--latency", "50" }, o => o.simulatedLatencyMs, 50 },
        { new[] { "--jitter", "25" }, o => o.simulatedJitterMs, 25 },
        { new[] { "--loss", "2.5" }, o => o.simulatedLossPercent, 2.5 },
        { new[] { "--port", "1", "--port", "2" }, o => o.port, 2 },
        { new[] { "--redis", "10.0.0.9:6379" }, o => (o.cluster!.redis, o.cluster.publicHost, o.cluster.publicPort), ("10.0.0.9:6379", "127.0.0.1", 0) },
        { new[] { "--redis", "r:6379", "--bind", "0.0.0.0", "--public-endpoint", "rooms-2.example:5056" }, o => (o.cluster!.publicHost, o.cluster.publicPort), ("rooms-2.example", 5056) },
        { new[] { "--redis", "r", "--public-endpoint", "10.0.0.2", "--process-id", "rooms-2", "--drain-timeout", "60000" }, o => (o.cluster!.publicHost, o.cluster.processId, o.cluster.drainTimeoutMs), ("10.0.0.2", "rooms-2", 60000) },
        { Array.Empty<string>(), o => o.cluster is null, true },
        { new[] { "--metrics-port", "9100" }, o => o.metricsPort, 9100 },
        { new[] { "--disconnect-timeout", "2000" }, o => o.disconnectTimeoutMs, 2000 },
        { new[] { "--max-backlog", "65536" }, o => o.maxReceiverBacklogBytes, 65536 },
        { new[] { "--relay-rate", "100000" }, o => o.relayBytesPerSecond, 100000 },
        { new[] { "--relay-burst", "200000" }, o => o.relayByteBurst, 200000 },
        { new[] { "--max-cached", "100" }, o => o.maxCachedCreations, 100 },
        { new[] { "--max-cached-bytes", "100000" }, o => o.maxCachedCreationBytes, 100000 },
        { new[] { "--max-cached-per-member", "8" }, o => o.maxCachedCreationsPerMember, 8 },
        { new[] { "--max-cached-bytes-per-member", "9000" }, o => o.maxCachedCreationBytesPerMember, 9000 },
    };

    /// <summary>
    /// The whole path is run, so a row also fails when an option is parsed into a key that the
    /// reader does not look up. A row for a new option should expect something other than the
    /// default, or it would pass even if the option were ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_option_sets_its_setting(string[] args, Func<RoomServerOptions, object> get, object expected) =>
        Assert.Equal(expected, get(Read(args).options));

    [Fact]
    public void Without_options_the_program_serves_loopback_on_two_shards_with_a_short_state_hold()
    {
        var (o, stats) = Read(Array.Empty<string>());
        Assert.Equal(IPAddress.Loopback, o.bindAddress);
        // Tuples compare by position: port 0, region eu, 2 shards, 1 ms of state hold, native
        // sockets on, statistics off.
        Assert.Equal((0, "eu", 2, 1, true, false), (o.port, o.region, o.socketShards, o.stateHoldMs, o.nativeSockets, stats));
        Assert.False(o.SimulatesNetwork);
    }

    public static TheoryData<string[]> BadCommandLines => new()
    {
        new[] { "--port", "65536" },
        new[] { "--port", "-1" },
        new[] { "--port" },
        new[] { "--bind", "not-an-address" },
        new[] { "--send-interval", "51" },
        new[] { "--state-hold", "21" },
        new[] { "--max-connections", "0" },
        new[] { "--max-per-address", "x" },
        new[] { "--join-timeout", "-5" },
        new[] { "--shards", "9" },
        new[] { "--latency", "-1" },
        new[] { "--jitter", "10001" },
        new[] { "--loss", "101" },
        new[] { "--loss", "some" },
        new[] { "--disconnect-timeout", "0" },
        new[] { "--max-backlog", "1000" },
        new[] { "--relay-rate", "-1" },
        new[] { "--relay-burst", "many" },
        new[] { "--max-cached", "-1" },
        new[] { "--max-cached-bytes-per-member", "x" },
        new[] { "--unknown" },
        new[] { "--config" },
        new[] { "--public-endpoint", "10.0.0.2:5055" },
        new[] { "--redis", "r", "--bind", "0.0.0.0" },
        new[] { "--redis", "r", "--public-endpoint", "10.0.0.2:70000" },
        new[] { "--redis", "r", "--public-endpoint", ":5055" },
        new[] { "--redis", "r", "--process-id", "a b" },
        new[] { "--redis", "r", "--drain-timeout", "-1" },
        new[] { "--metrics-port", "70000" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_wrong_option_is_refused_with_a_reason(string[] args)
    {
        // Subclasses such as ArgumentOutOfRangeException count as well, but a bare FormatException
        // from number parsing would fail the test.
        var e = Assert.ThrowsAny<ArgumentException>(() => Read(args));
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public void A_peer_that_dies_without_goodbye_is_dropped_within_a_few_seconds_unless_told_otherwise()
    {
        // A killed process says nothing: the library's time-out alone ends its membership, in the program and in the
        // server the game starts in its own process alike.
        Assert.InRange(Read(Array.Empty<string>()).options.disconnectTimeoutMs, 1000, 3000);
        // Options created directly bypass the settings reader, so a default kept only there would
        // be caught here. Both ends of the range are allowed.
        Assert.InRange(new RoomServerOptions().disconnectTimeoutMs, 1000, 3000);
    }

    [Fact]
    public void The_file_sets_the_bounds_on_what_one_member_may_cost_the_server()
    {
        // The backlog is given twice, and the command line's 500000 beats the file's 400000; the
        // other seven values come from the file alone.
        var (o, _) = Read(new[] { "--max-backlog", "500000" }, """{ "maxReceiverBacklogBytes": 400000, "relayBytesPerSecond": 1000, "relayByteBurst": 2000, "maxCachedCreations": 10, "maxCachedCreationBytes": 20000, "maxCachedCreationsPerMember": 3, "maxCachedCreationBytesPerMember": 4000, "disconnectTimeoutMs": 2500 }""");
        Assert.Equal((500000, 1000, 2000, 10, 20000, 3, 4000, 2500), (o.maxReceiverBacklogBytes, o.relayBytesPerSecond, o.relayByteBurst, o.maxCachedCreations, o.maxCachedCreationBytes, o.maxCachedCreationsPerMember, o.maxCachedCreationBytesPerMember, o.disconnectTimeoutMs));
    }

    [Fact]
    public void The_file_sets_what_the_command_line_does_not()
    {
        // Region "sa" from the command line beats "jp" from the file. The Logging section is not a
        // room server option, yet the key check has to let it through. A join time-out of 0 is a
        // valid value, unlike a negative one.
        var (o, _) = Read(new[] { "--region", "sa" }, """{ "port": 6000, "region": "jp", "maxRoomSize": 20, "idleTimeoutMs": 3000, "joinTimeoutMs": 0, "Logging": { "LogLevel": { "Default": "Warning" } } }""");
        Assert.Equal((6000, "sa", 20, 3000, 0), (o.port, o.region, o.maxRoomSize, o.idleTimeoutMs, o.joinTimeoutMs));
    }

    /// <summary>
    /// The first row has a misspelt key, which .NET configuration would ignore by itself, so it
    /// takes the key check to catch it. The others have a known key with a bad value.
    /// StopsOnInputEnd is not called for these rows, so the last one must already be refused on the
    /// way through Read.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        """{ "prot": 6000 }""",
        """{ "port": "many" }""",
        """{ "maxRoomSize": 0 }""",
        """{ "disconnectTimeoutMs": -1 }""",
        """{ "stats": "sometimes" }""",
        """{ "maxReceiverBacklogBytes": 0 }""",
        """{ "stopOnInputEnd": "perhaps" }""",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_misspelt_or_wrong_setting_in_the_file_is_refused(string json) =>
        Assert.ThrowsAny<ArgumentException>(() => Read(Array.Empty<string>(), json));

    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--stop-on-input-end" }, null, true)]
    [InlineData(new string[0], """{ "stopOnInputEnd": true }""", true)]
    public void Only_a_program_asked_to_stops_when_its_input_ends(string[] args, string? json, bool stops)
    {
        // The flag is read by a method of its own, so the configuration is built here in the same
        // order as in Read. With the key in neither source the answer is false.
        var (settings, _) = RoomServerSettings.ParseCommandLine(args);
        var c = new ConfigurationBuilder();
        if (json is not null)
        {
            c.AddJsonStream(new MemoryStream(Encoding.UTF8.GetBytes(json)));
        }
        Assert.Equal(stops, RoomServerSettings.StopsOnInputEnd(c.AddInMemoryCollection(settings).Build()));
    }

    [Fact]
    public void The_command_line_names_the_file()
    {
        // The file is only named here, not opened. An option without a value is stored as the text
        // "true", because configuration values are strings.
        var (settings, file) = RoomServerSettings.ParseCommandLine(new[] { "--config", "rooms.json", "--stats" });
        Assert.Equal("rooms.json", file);
        Assert.Equal("true", settings["stats"]);
    }
}
