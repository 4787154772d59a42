/*
 * Checks how the client's room service settings are read: the shipped file through Load, and small
 * JSON texts through Parse. Bad input must raise a FormatException that names both the file and
 * the field at fault. Good input must give regions whose entry points come out in a fixed order.
 */
using System.Text.Json;

namespace Zarnok.Net.Tests;

public class SettingsTests
{
    [Fact]
    public void The_shipped_settings_name_the_application_and_a_region()
    {
        // Climbs from the test binaries' directory until a parent holds content/settings.json.
        // GetDirectoryName gives null above the root, which ends the loop and fails the assertion
        // below.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "content", "settings.json")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        Assert.NotNull(dir);
        var s = NetSettings.Load(Path.Combine(dir!, "content", "settings.json"));
        Assert.False(string.IsNullOrEmpty(s.appId));
        Assert.NotEmpty(s.regions);
    }

    /// <summary>
    /// Each message is matched as a part of the whole text. The second row has an empty region list
    /// as well as no appId, and it is the appId that must be reported.
    /// </summary>
    [Theory]
    [InlineData("{}", "\"roomService\" is missing")]
    [InlineData("{\"roomService\":{\"regions\":[]}}", "\"roomService.appId\" must be a non-empty text")]
    [InlineData("{\"roomService\":{\"appId\":\"z\"}}", "\"roomService.regions\" is missing")]
    [InlineData("{\"roomService\":{\"appId\":\"z\",\"regions\":[{\"code\":\"eu\",\"host\":\"h\",\"port\":0}]}}", "\"roomService.regions[0].port\" must be a port number")]
    [InlineData("{\"roomService\":{\"appId\":\"z\",\"regions\":[{\"code\":\"\",\"host\":\"h\",\"port\":5055}]}}", "\"roomService.regions[0].code\"")]
    [InlineData("{\"roomService\":{\"appId\":\"z\",\"regions\":[{\"code\":\"eu\"}]}}", "\"roomService.regions[0]\" needs \"host\" and \"port\", or \"addresses\"")]
    [InlineData("{\"roomService\":{\"appId\":\"z\",\"regions\":[{\"code\":\"eu\",\"addresses\":[\"10.0.0.1\"]}]}}", "\"roomService.regions[0].addresses[0]\" must be \"HOST:PORT\"")]
    [InlineData("{\"roomService\":{\"appId\":\"z\",\"regions\":[{\"code\":\"eu\",\"addresses\":\"10.0.0.1:5055\"}]}}", "must be a list")]
    public void Bad_settings_name_the_file_and_the_field(string json, string message)
    {
        using var doc = JsonDocument.Parse(json);
        var e = Assert.Throws<FormatException>(() => NetSettings.Parse(doc.RootElement, "settings.json"));
        Assert.StartsWith("settings.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The region's own host and port come first, then its addresses as listed: host a, port 1 and
    /// address b:2 give "a:1 b:2".
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"eu\",\"host\":\"10.0.0.1\",\"port\":5055}", "10.0.0.1:5055")]
    [InlineData("{\"code\":\"eu\",\"addresses\":[\"10.0.0.1:5055\",\"10.0.0.2:5056\"]}", "10.0.0.1:5055 10.0.0.2:5056")]
    [InlineData("{\"code\":\"eu\",\"host\":\"a\",\"port\":1,\"addresses\":[\"b:2\"]}", "a:1 b:2")]
    public void A_region_may_list_several_entry_points(string region, string entries)
    {
        // Doubled braces stand for literal ones in an interpolated string; only the region is
        // filled in.
        using var doc = JsonDocument.Parse($"{{\"roomService\":{{\"appId\":\"z\",\"regions\":[{region}]}}}}");
        var r = NetSettings.Parse(doc.RootElement, "settings.json").regions.Single();
        Assert.Equal(entries, string.Join(" ", r.Entries().Select(e => $"{e.host}:{e.port}")));
    }
}
