/*
 * Turns the "roomService" object of a JSON settings file into an application id and a list of
 * region endpoints. Load reads the file and hands its root to Parse, which checks each field
 * through Text and Address. The first field found wrong stops the parse with an exception, so a
 * caller never gets half-filled settings.
 */
using System.Text.Json;

namespace Zarnok.Net;

/// <summary>The room service part of content/settings.json: the application id and the servers of each region.</summary>
public sealed class NetSettings
{
    /// <summary>
    /// Network copies this when it connects, and only if its own appId is still empty.
    /// </summary>
    public string appId = "";
    public List<RegionEndpoint> regions = new();

    /// <summary>Reads the "roomService" object of a settings file; errors name the file and the field.</summary>
    public static NetSettings Load(string path)
    {
        // The document can be disposed on return because Parse keeps only strings and numbers, no
        // JsonElement.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return Parse(doc.RootElement, path);
    }

    public static NetSettings Parse(JsonElement root, string file)
    {
        if (!root.TryGetProperty("roomService", out var rs) || rs.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{file}: \"roomService\" is missing or not an object");
        }
        var s = new NetSettings { appId = Text(rs, "appId", file, "roomService.appId") };
        if (!rs.TryGetProperty("regions", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{file}: \"roomService.regions\" is missing or not a list");
        }
        // An empty list passes, and repeated codes are kept; Network.ConnectToRegion then takes
        // the first match.
        var i = 0;
        foreach (var r in list.EnumerateArray())
        {
            var at = $"roomService.regions[{i++}]";
            var code = Text(r, "code", file, at + ".code");
            var entries = new List<(string host, int port)>();
            // Either field alone brings in the pair, so a lone "host" fails on the port; with
            // neither, "addresses" must supply the entries.
            if (r.TryGetProperty("host", out _) || r.TryGetProperty("port", out _))
            {
                if (!r.TryGetProperty("port", out var p) || !p.TryGetInt32(out var port) || port is < 1 or > 65535)
                {
                    throw new FormatException($"{file}: \"{at}.port\" must be a port number");
                }
                entries.Add((Text(r, "host", file, at + ".host"), port));
            }
            if (r.TryGetProperty("addresses", out var more))
            {
                if (more.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException($"{file}: \"{at}.addresses\" must be a list of \"HOST:PORT\" texts");
                }
                var k = 0;
                foreach (var a in more.EnumerateArray())
                {
                    entries.Add(Address(a, file, $"{at}.addresses[{k++}]"));
                }
            }
            if (entries.Count == 0)
            {
                throw new FormatException($"{file}: \"{at}\" needs \"host\" and \"port\", or \"addresses\"");
            }
            // Order matters: host and port come first if given, otherwise addresses[0] becomes the
            // main address and the rest are fallbacks.
            s.regions.Add(new RegionEndpoint(code, entries[0].host, entries[0].port) { moreEntries = entries.Skip(1).ToArray() });
        }
        return s;
    }

    private static (string host, int port) Address(JsonElement e, string file, string field)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
        var colon = text.LastIndexOf(':');
        // Splitting at the last colon lets the host contain colons: "[::1]:5055" gives "[::1]" and
        // 5055. ":5055" fails for want of a host, and NumberStyles.None rejects signs and spaces.
        if (colon > 0 && int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            && port is >= 1 and <= 65535)
        {
            return (text[..colon], port);
        }
        throw new FormatException($"{file}: \"{field}\" must be \"HOST:PORT\"");
    }

    private static string Text(JsonElement e, string name, string file, string field) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new FormatException($"{file}: \"{field}\" must be a non-empty text");
}
