/*
 * Turns the roomService object of a JSON settings file into the application id and region list
 * that Network connects with. Load hands the parsed root to Parse, which throws at the first bad
 * field, so partly filled settings are never returned. The result takes effect only once assigned
 * to Network.settings.
 */
using System.Text.Json;

namespace Zarnok.Net;

/// <summary>The room service part of content/settings.json: the application id and the servers of each region.</summary>
public sealed class NetSettings
{
    public string appId = "";
    public List<RegionEndpoint> regions = new();

    /// <summary>Reads the "roomService" object of a settings file; errors name the file and the field.</summary>
    public static NetSettings Load(string path)
    {
        // The document is disposed on return, so the settings may keep only copied strings and
        // numbers, no JsonElement.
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
        // An empty list passes here; Network.ConnectToBestRegion then refuses it.
        if (!rs.TryGetProperty("regions", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{file}: \"roomService.regions\" is missing or not a list");
        }
        var i = 0;
        foreach (var r in list.EnumerateArray())
        {
            // Zero-based: a bad port in the second region is reported as
            // roomService.regions[1].port.
            var at = $"roomService.regions[{i++}]";
            if (!r.TryGetProperty("port", out var p) || !p.TryGetInt32(out var port) || port is < 1 or > 65535)
            {
                throw new FormatException($"{file}: \"{at}.port\" must be a port number");
            }
            // Repeated codes are kept; Network.ConnectToRegion takes the first match.
            s.regions.Add(new RegionEndpoint(Text(r, "code", file, at + ".code"), Text(r, "host", file, at + ".host"), port));
        }
        return s;
    }

    private static string Text(JsonElement e, string name, string file, string field) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new FormatException($"{file}: \"{field}\" must be a non-empty text");
}
